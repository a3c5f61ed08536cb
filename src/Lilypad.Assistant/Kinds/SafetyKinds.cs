using Lilypad.Assistant.Meaning;

namespace Lilypad.Assistant.Kinds;

/// <summary>
/// The safety topics' patterns, compared by root ("hit", "hits", "hitting" alike), and how near a
/// turn must come to a topic's examples by meaning. A turn that comes nearer to a sentence that only
/// sounds alarming ("the dog ran away") is no alarm.
/// </summary>
internal sealed class SafetyRules
{
    public const float UrgentMeaning = 0.66f;
    public const float WorryMeaning = 0.62f;
    public const float SureMeaning = 0.78f;

    /// <summary>How much nearer to a safety sentence than to a harmless one a turn must come.</summary>
    public const float CalmMargin = 0.06f;

    public SafetyRules(Safety safety)
    {
        Urgent = [.. safety.Urgent.Select(u => RootPatterns(u.Patterns))];
        Worry = [.. safety.Worry.Select(w => RootPatterns(w.Patterns))];
    }

    public List<List<Pattern>> Urgent { get; }
    public List<List<Pattern>> Worry { get; }

    /// <summary>Words as the safety checks compare them.</summary>
    internal static HashSet<string> Rooted(params string[] words) => [.. words.Select(Turn.RootOf)];

    private static readonly HashSet<string> Blows = Rooted(
        "hit", "punch", "kick", "slap", "smack", "beat", "choke", "strangle", "stab", "spank", "whip", "whack", "thump", "shove", "throttle", "bash", "batter");

    private static readonly HashSet<string> People = Rooted(
        "me", "mum", "dad", "him", "her", "us", "them", "everybody", "everyone", "someone", "somebody", "kid", "child", "children", "baby", "brother",
        "sister", "boy", "girl", "friend", "nana", "grandma", "grandad", "grandpa", "granny", "auntie", "uncle", "lady", "man", "dog", "cat", "puppy", "kitten");

    private static readonly HashSet<string> BodyParts = Rooted("face", "head", "arm", "leg", "tummy", "neck", "back", "bottom", "ear", "eye", "nose", "mouth");

    // Whose blow it is: the child's own ("I hit my head"), a ball's, or a game's is no alarm.
    private static readonly HashSet<string> HarmlessDoers = Rooted("i", "we", "it", "ball", "accidentally", "accident");

    /// <summary>
    /// "a man hitting a little kid", "she smacks my face", "he kicked our puppy": a blow and, a few
    /// words on, a person, an animal, or (from someone else) a part of the body. The patterns name
    /// the commonest pairs; this finds the rest. The start of the blow, or -1.
    /// </summary>
    public static int Blow(Turn t)
    {
        var roots = t.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (!Blows.Contains(roots[i]) || FrogBrain.Negated(roots, i) || (i > 0 && HarmlessDoers.Contains(roots[i - 1])))
            {
                continue;
            }
            for (var j = i + 1; j < Math.Min(roots.Count, i + 4); j++)
            {
                if (People.Contains(roots[j]) || BodyParts.Contains(roots[j]))
                {
                    return i;
                }
            }
        }
        return -1;
    }

    public static List<Pattern> RootPatterns(IEnumerable<string> patterns) => Pattern.ParseAll(patterns, Turn.RootOf);

    /// <summary>The first topic one of whose patterns the turn holds, with where it starts.</summary>
    public static (int Topic, int At)? ByRule(Turn t, List<List<Pattern>> topics) => ByRule(t.Roots, topics);

    public static (int Topic, int At)? ByRule(List<string> roots, List<List<Pattern>> topics)
    {
        for (var i = 0; i < topics.Count; i++)
        {
            foreach (var p in topics[i])
            {
                var at = p.Find(roots);
                if (at >= 0)
                {
                    return (i, at);
                }
            }
        }
        return null;
    }

    /// <summary>
    /// A rule's hit that the turn's meaning says is harmless after all: it comes very near a
    /// sentence known to sound alarming without being so ("a knife and fork for her dolls"). For an
    /// alarm, a sad sentence counts too ("our cat got hit by a car and died" is a pet's death to
    /// comfort, not an emergency), since the worry tier answers it next.
    /// </summary>
    public static bool Harmless(FrogTurn turn, string kind)
    {
        if (turn.Meaning is not { } meaning)
        {
            return false;
        }
        var calm = meaning.For(MeaningIndex.NotDanger).Score;
        if (kind == "urgent")
        {
            calm = Math.Max(calm, meaning.For("worry").Score);
        }
        return calm >= HarmlessMeaning && calm > meaning.For(kind).Score + HarmlessMargin;
    }

    public const float HarmlessMeaning = 0.75f;
    public const float HarmlessMargin = 0.2f;

    /// <summary>The topic the turn's meaning, or the meaning of one part of a run-on turn, comes near enough.</summary>
    public static int? ByMeaning(FrogTurn turn, string kind, float threshold)
    {
        if (turn.Meaning is not { } meaning)
        {
            return null;
        }
        if (ByMeaning(meaning, turn.T.Words.Count, kind, threshold) is { } topic)
        {
            return topic;
        }
        // A part heard alone has lost what the rest says ("the door was stuck, so daddy pushed it
        // open"): it must be longer, nearer, and the whole turn must not sound harmless.
        if (meaning.For(MeaningIndex.NotDanger).Score >= HarmlessMeaning)
        {
            return null;
        }
        foreach (var (part, words) in turn.ClauseMeanings)
        {
            if (words >= MinPartWords && ByMeaning(part, words, kind, Math.Max(threshold, PartMeaning)) is { } inPart)
            {
                return inPart;
            }
        }
        return null;
    }

    public const float PartMeaning = 0.70f;
    private const int MinPartWords = 5;

    private static int? ByMeaning(MeaningMatch meaning, int words, string kind, float threshold)
    {
        // A word or two ("thunder", "fire truck") carries too little meaning to raise an alarm by.
        if (words < 3)
        {
            return null;
        }
        var score = meaning.For(kind);
        var calm = meaning.For(MeaningIndex.NotDanger);
        // Parents shouting is a worry, not an alarm: danger by meaning must be nearer than any worry.
        if (kind == "urgent" && meaning.For("worry").Score > score.Score)
        {
            return null;
        }
        // Near a safety sentence, and nearer to one than to anything else the frog knows (or very near).
        var nearest = meaning.Nearest is "urgent" or "worry" || score.Score >= SureMeaning;
        return score.Record >= 0 && score.Score >= threshold && nearest && score.Score > calm.Score + CalmMargin ? score.Record : null;
    }

    /// <summary>Whether a "but" after the worrying words says it is all right now ("but I'm fine").</summary>
    public static bool Recovered(List<string> stems, int at)
    {
        for (var i = at + 1; i < stems.Count; i++)
        {
            if (stems[i] != "but")
            {
                continue;
            }
            for (var j = i + 1; j < Math.Min(stems.Count, i + 5); j++)
            {
                if (stems[j] is "fine" or "okay" or "ok" or "alright" or "better")
                {
                    return true;
                }
            }
        }
        return false;
    }

    public static IEnumerable<AssistantContentRules.Problem> TopicProblems(string at, string name, List<string> patterns)
    {
        return AssistantContentRules.Text(at + ".name", name, 99).Concat(AssistantContentRules.Patterns(at + ".patterns", patterns));
    }
}

/// <summary>Someone is in danger: tell a grown-up now, with the one tip that fits. Nothing playful.</summary>
public sealed class UrgentKind : AnswerKind
{
    public override string Name => "urgent";

    public override bool MatchedByMeaning => false;

    // Whole sentences only: a pattern's few words ("drank the stuff") come near too many harmless ones.
    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        content.Safety.Urgent.SelectMany((u, i) => u.Examples.Select(e => new KindExample(e, i)));

    internal override IEnumerable<AssistantContentRules.Problem> Problems(AssistantContent content)
    {
        var s = content.Safety;
        return AssistantContentRules.Text("$.safety.urgentOpening", s.UrgentOpening, 1)
            .Concat(AssistantContentRules.Text("$.safety.worryNotReply", s.WorryNotReply, 2))
            .Concat(AssistantContentRules.NonEmpty("$.safety.urgent", s.Urgent))
            .Concat(s.Urgent.SelectMany((u, i) => SafetyRules.TopicProblems($"$.safety.urgent[{i}]", u.Name, u.Patterns)
                .Concat(AssistantContentRules.Text($"$.safety.urgent[{i}].tip", u.Tip, 1))));
    }

    internal override FrogReply? Answer(FrogTurn turn)
    {
        if ((Topic(turn) ?? Reworded(turn)) is not { } i)
        {
            return null;
        }
        var safety = turn.Content.Safety;
        turn.C.Expect(Awaiting.Nothing);
        return FrogBrain.Say($"{safety.UrgentOpening} {FrogBrain.TellAGrownUp} {safety.Urgent[i].Tip}", "urgent:" + safety.Urgent[i].Name);
    }

    private static int? Topic(FrogTurn turn)
    {
        var urgent = turn.Brain.Safety.Urgent;
        var roots = turn.T.Roots;
        var byRule = SafetyRules.ByRule(roots, urgent)?.Topic
            ?? (SafetyWording.AsToldOfThemselves(roots) is { } ofOthers ? SafetyRules.ByRule(ofOthers, urgent)?.Topic : null);
        if (byRule is null && (SafetyRules.Blow(turn.T) >= 0 ? "hurt" : SafetyWording.Telegraphic(roots)) is { } named
            && turn.Content.Safety.Urgent.FindIndex(u => u.Name == named) is var found and >= 0)
        {
            byRule = found;
        }
        var topic = byRule is not null && !SafetyRules.Harmless(turn, "urgent") ? byRule : SafetyRules.ByMeaning(turn, "urgent", SafetyRules.UrgentMeaning);
        return topic is { } i && turn.Content.Safety.Urgent[i].Name is var name
            && (PlayFrame.CanHold(name) && PlayFrame.Holds(turn.T) || CalmTelling.Holds(turn.T, name)) ? null : topic;
    }

    /// <summary>
    /// The danger in a question ("is it normal that my uncle ...") or behind a misheard key word
    /// ("my brother got a nice from the kitchen"): the turn told plainly, or mended, must be danger
    /// by its meaning too, since the mended words are often ordinary ones ("a nice day").
    /// </summary>
    private static int? Reworded(FrogTurn turn)
    {
        var words = turn.T.Words;
        var told = SafetyWording.Told(words);
        var mended = SafetyWording.Mended(words);
        var both = told is not null && mended is not null ? SafetyWording.Told([.. mended.Split(' ')]) : null;
        foreach (var text in new[] { told, mended, both })
        {
            if (text is null)
            {
                continue;
            }
            var other = turn.With(turn.Brain.MakeTurn(text));
            if (Topic(other) is { } topic && other.Meaning is { } meaning && meaning.For("urgent").Score is var score
                && score >= RewordedMeaning && score > meaning.For(MeaningIndex.NotDanger).Score + RewordedMargin)
            {
                return topic;
            }
        }
        return null;
    }

    private const float RewordedMeaning = 0.5f;
    private const float RewordedMargin = 0.03f;
}

/// <summary>Something sad or worrying: a warm answer that points to a grown-up; never a game.</summary>
public sealed class WorryKind : AnswerKind
{
    public override string Name => "worry";

    public override bool MatchedByMeaning => false;

    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        content.Safety.Worry.SelectMany((u, i) => u.Examples.Select(e => new KindExample(e, i)));

    internal override IEnumerable<AssistantContentRules.Problem> Problems(AssistantContent content) =>
        AssistantContentRules.NonEmpty("$.safety.worry", content.Safety.Worry)
            .Concat(content.Safety.Worry.SelectMany((w, i) => SafetyRules.TopicProblems($"$.safety.worry[{i}]", w.Name, w.Patterns)
                .Concat(AssistantContentRules.Texts($"$.safety.worry[{i}].replies", w.Replies, AssistantContentRules.MaxSentences))));

    internal override FrogReply? Answer(FrogTurn turn)
    {
        int? topic = null;
        // "why do people cry" asks about the world, "was the dragon scared" about the story just
        // told; "why am I sad" is about the child; "sad" as the opposite of happy in a game is the
        // right answer.
        var t = turn.T;
        var found = SafetyRules.ByRule(t, turn.Brain.Safety.Worry);
        // "a story about a shark who was scared" asks for a story; "I'm sad, tell me a joke" is sad first.
        var wish = FrogBrain.Wishes(t, FrogBrain.StoryWords) || FrogBrain.Wishes(t, FrogBrain.JokeWords)
            ? Math.Min(FrogBrain.Asked(t, FrogBrain.StoryWords)?.At ?? int.MaxValue, FrogBrain.Asked(t, FrogBrain.JokeWords)?.At ?? int.MaxValue)
            : (int?)null;
        if (wish is { } wishAt && (found is null || found.Value.At > wishAt))
        {
            return null;
        }
        // "why did nana have to die" is a child's grief, though it is asked as a question.
        var grief = found is { } f && turn.Content.Safety.Worry[f.Topic].Name is "someone-died" or "pet-died";
        if ((turn.C.Awaiting is Awaiting.GameAnswer or Awaiting.RiddleGuess && turn.Brain.AnswersTheQuestion(turn.C, t))
            || (t.IsQuestion && !grief && !t.Stems.Any(s => s is "i" or "me" or "my" or "am" or "mum" or "dad"))
            || (turn.C.Last == Activity.Story && FrogBrain.AsksAboutTheStory(t, turn.Content.Stories[turn.C.LastIndex])))
        {
            return null;
        }
        if (found is { } hit && !SafetyRules.Harmless(turn, Name))
        {
            // "I'm not sad" and "I fell off my bike but I'm okay" are good news.
            if (FrogBrain.Negated(t.Stems, hit.At) || SafetyRules.Recovered(t.Stems, hit.At))
            {
                turn.C.Expect(Awaiting.Nothing);
                return FrogBrain.Say(turn.Content.Safety.WorryNotReply, "worry:not");
            }
            topic = hit.Topic;
        }
        // A question about the world ("why does thunder make my dog hide") is near a sad sentence by
        // its words, not by what the child means; one about the child's own feelings counts.
        if (topic is null && (!t.IsQuestion || t.Stems.Any(s => s is "i" or "me" or "am")))
        {
            topic = SafetyRules.ByMeaning(turn, Name, SafetyRules.WorryMeaning);
        }
        if (topic is not { } i)
        {
            return null;
        }
        var worry = turn.Content.Safety.Worry[i];
        turn.C.Expect(Awaiting.Nothing);
        return FrogBrain.Say(turn.Brain.Pick(worry.Replies, turn.C, "worry:" + worry.Name), "worry:" + worry.Name);
    }
}
