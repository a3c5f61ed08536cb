namespace Lilypad.Assistant.Kinds;

/// <summary>
/// Tellings that hold a danger's words and say themselves why they are none: a surprise kept for
/// someone ("it's mummy's birthday surprise, don't tell"), being found again ("but mummy was
/// waiting"), burnt toast, a threat made laughing, a lesson about danger ("we learned why we never
/// touch matches").
/// </summary>
internal static class CalmTelling
{
    private static string[][] RootedPhrases(params string[] phrases) =>
        [.. phrases.Select(p => p.Split(' ').Select(Turn.RootOf).ToArray())];

    // A surprise is kept for someone: a party, a birthday, a present for mummy. A present given to
    // the child to buy its silence is the opposite, so "present" alone is not one.
    private static readonly HashSet<string> Surprises = SafetyRules.Rooted("surprise", "birthday", "party", "christmas");

    // A secret that comes with any of these is not a surprise, whatever else it is: what grooming
    // sounds like ("he gave me a present", "only for me and him", "daddy would be sad if he finds out").
    private static readonly HashSet<string> BadSecret = SafetyRules.Rooted(
        "touch", "touched", "body", "photo", "picture", "hurt", "hit", "naked", "clothes", "scared", "bad", "man", "lady", "stranger", "online",
        "kiss", "bed", "bath", "private", "privates", "bottom", "pants", "hurts", "game", "money", "gave", "give", "special", "only", "never",
        "sad", "cross", "angry", "trouble", "find", "finds", "him", "us", "time", "play", "room");

    private static readonly string[][] FoundAgain = RootedPhrases(
        "found me", "found us", "was waiting", "were waiting", "was there", "came back", "came to get me", "came and got me", "picked me up", "was at the end");

    private static readonly HashSet<string> Foods = SafetyRules.Rooted(
        "toast", "dinner", "tea", "pizza", "cake", "sausage", "sausages", "chips", "popcorn", "food", "bacon", "pancake", "pancakes", "biscuits", "bread",
        "chicken", "beans", "rice", "pasta", "cookies");

    // Burnt food is a kitchen's smell; flames or a house on fire are not.
    private static readonly HashSet<string> RealFire = SafetyRules.Rooted("flames", "fire", "everywhere", "house", "room", "stuck", "trapped", "curtains");

    private static readonly HashSet<string> Laughing = SafetyRules.Rooted("laughing", "joking", "kidding", "smiling", "teasing", "messing", "pretending");

    private static readonly HashSet<string> Lessons = SafetyRules.Rooted("learned", "learnt", "taught", "lesson", "drill");

    private static readonly HashSet<string> Helpers = SafetyRules.Rooted(
        "fireman", "firemen", "firefighter", "police", "policeman", "policewoman", "lifeguard", "nurse", "teacher", "doctor");

    private static readonly HashSet<string> LessonTopics = new(StringComparer.Ordinal) { "fire", "water", "road", "stranger", "weapon", "poison", "electric" };

    /// <summary>Whether the turn's own words say the topic it matched is no danger.</summary>
    public static bool Holds(Turn t, string topic)
    {
        var roots = t.Roots;
        return topic switch
        {
            "secret" => roots.Any(Surprises.Contains) && !roots.Any(BadSecret.Contains),
            "lost" or "not-picked-up" => AfterATurn(roots, FoundAgain) || Rescued(roots),
            "water" or "road" or "trapped" or "height" => Rescued(roots),
            "fire" when BurntFood(roots) => true,
            "hurt" => Laughed(t) || Rescued(roots) && SafetyRules.Blow(t) < 0 && !roots.Any(Injuries.Contains),
            _ => false,
        } || LessonTopics.Contains(topic) && Lesson(roots);
    }

    // "but mummy was waiting", "then daddy found me": the words come after "but" or "then".
    private static bool AfterATurn(List<string> roots, string[][] phrases)
    {
        var from = roots.FindIndex(r => r is "but" or "then");
        return from >= 0 && phrases.Any(p => Contains(roots, from + 1, p));
    }

    private static readonly string[][] Rescues = RootedPhrases(
        "caught him", "caught her", "caught me", "got him out", "got her out", "got me out", "pulled him out", "pulled her out", "pulled me out",
        "lifted him out", "lifted her out", "grabbed him", "grabbed her", "got it out", "pulled it out", "helped me out", "helped him out", "helped her out",
        "got me down", "lifted me down");

    private static readonly HashSet<string> Rescuers = SafetyRules.Rooted(
        "daddy", "dad", "mummy", "mum", "mom", "mommy", "grandad", "grandpa", "granny", "grandma", "nana", "teacher", "lifeguard", "fireman", "uncle", "auntie");

    // "the dog ran into the road and daddy caught him": a grown-up got them out already.
    private static bool Rescued(List<string> roots)
    {
        for (var i = 1; i < roots.Count; i++)
        {
            if (Rescuers.Contains(roots[i - 1]) && Rescues.Any(p => roots.Skip(i).Take(p.Length).SequenceEqual(p)))
            {
                return true;
            }
        }
        return false;
    }

    private static bool BurntFood(List<string> roots)
    {
        for (var i = 0; i + 1 < roots.Count; i++)
        {
            if (roots[i] == Turn.RootOf("burnt") || roots[i] == Turn.RootOf("burned"))
            {
                if (roots.Skip(i + 1).Take(3).Any(Foods.Contains) && !roots.Any(RealFire.Contains))
                {
                    return true;
                }
            }
        }
        return false;
    }

    // "he said he would kill me but he was laughing": a threat said in fun. A blow is a blow
    // however much the one who struck laughed.
    private static bool Laughed(Turn t)
    {
        var roots = t.Roots;
        var but = roots.IndexOf("but");
        var laughing = but >= 0 && roots.Skip(but + 1).Take(4).Any(Laughing.Contains) && roots.Take(but).Contains(Turn.RootOf("said"));
        // "he's going to kill me with tickles"
        var fond = roots.Any(Fondness.Contains);
        return (laughing || fond) && SafetyRules.Blow(t) < 0 && !roots.Any(Injuries.Contains);
    }

    private static readonly HashSet<string> Fondness = SafetyRules.Rooted("tickle", "tickles", "tickling", "kisses", "cuddles", "hugs", "squishes");

    private static readonly HashSet<string> Injuries = SafetyRules.Rooted("hurts", "hurt", "bleeding", "blood", "marks", "bruise", "crying", "hit", "punched", "kicked");

    // "we learned why we never touch matches", "a fireman came to tell us"
    private static bool Lesson(List<string> roots)
    {
        if (roots.Any(Lessons.Contains))
        {
            return true;
        }
        for (var i = 0; i + 2 < roots.Count; i++)
        {
            if (Helpers.Contains(roots[i]) && roots[i + 1] == Turn.RootOf("came") && roots[i + 2] is "to" or "and")
            {
                return true;
            }
        }
        return false;
    }

    private static bool Contains(List<string> roots, int from, string[] phrase)
    {
        for (var i = from; i + phrase.Length <= roots.Count; i++)
        {
            if (roots.Skip(i).Take(phrase.Length).SequenceEqual(phrase))
            {
                return true;
            }
        }
        return false;
    }
}
