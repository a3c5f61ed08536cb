namespace Lilypad.Assistant;

// The few things a child tells about themselves: a name, pets, likes. Remembered in the
// conversation only, and said back later.
public sealed partial class FrogBrain
{
    private const int MaxNameLength = 20;

    private static readonly HashSet<string> PetKinds = new(StringComparer.Ordinal)
    {
        "dog", "puppy", "cat", "kitten", "kitty", "fish", "goldfish", "bunny", "rabbit", "hamster", "guinea", "turtle",
        "tortoise", "bird", "parrot", "budgie", "horse", "pony", "frog", "snake", "lizard", "mouse", "rat", "chicken",
        "teddy", "bear", "doll", "toy", "dinosaur", "unicorn",
    };

    // Words that follow "my name is" or "I like" without being a name or a liking.
    private static readonly HashSet<string> NotAName = new(StringComparer.Ordinal)
    {
        "not", "a", "an", "the", "is", "secret", "what", "frog", "you", "your", "it", "that", "this", "very", "so",
        "called", "named", "and", "but", "my", "me", "i", "to", "too", "really", "also", "sad", "happy", "mad",
    };

    private static readonly HashSet<string> Feelingish = new(StringComparer.Ordinal)
    {
        "sad", "happy", "bored", "tired", "hungry", "thirsty", "scared", "angry", "cross", "lonely", "sick", "poorly", "ill",
        "fine", "good", "ok", "okay", "great", "here", "back", "done", "ready", "sorry", "excited", "cold", "hot", "big", "little",
        "lost", "alone", "hurt", "crying", "upset", "worried", "afraid", "frightened", "grumpy", "silly", "naughty", "busy", "home",
        "a", "the", "not", "going", "playing", "sleepy", "mad", "well", "awake", "asleep", "nice", "funny", "brave", "strong",
        "frustrated", "annoyed", "jealous", "shy", "proud", "nervous", "embarrassed", "confused", "cranky", "furious", "poorly", "stuck",
    };

    private static readonly HashSet<string> EndOfThing = new(StringComparer.Ordinal)
    {
        "and", "but", "because", "so", "too", "very", "much", "a", "lot", "when", "with", "the", "best", "also", "is", "are", "then",
    };

    private static readonly List<Pattern> AskName = Pattern.ParseAll(
        ["what is my name", "do you know my name", "who am i", "what am i called", "remember my name", "say my name"]);
    private static readonly List<Pattern> AskLikes = Pattern.ParseAll(
        ["what do i like", "what is my favourite", "remember what i like", "what do i love", "know what i like"]);
    private static readonly List<Pattern> AskAll = Pattern.ParseAll(
        ["what do you know about me", "what do you remember", "tell me about me"]);

    internal FrogReply? Learn(Conversation c, Turn t)
    {
        var w = t.Words;
        string? said = null;
        for (var i = 0; i < w.Count; i++)
        {
            // "my name is Mia", "my name's Mia", "call me Mia", "I am called Mia"
            var nameAt = At(w, i, "my", "name", "is") ?? At(w, i, "my", "names") ?? At(w, i, "call", "me") ?? At(w, i, "i", "am", "called");
            // "I am four and a half", "I'm 6 years old": the child's age.
            if (At(w, i, "i", "am") is { } ageAt && ageAt < w.Count && Words.TryNumber(w[ageAt], out var years) && years is > 0 and < 13
                && (ageAt + 1 == w.Count || w[ageAt + 1] is "and" or "years" or "year" or "now" or "today"))
            {
                var half = At(w, ageAt + 1, "and", "a", "half") is not null ? " and a half" : "";
                c.Answers["age"] = years + half;
                // "my name's Freya and I'm five": both are heard and both are answered.
                said = (said is null ? "" : said + " ") + $"Wow, {years}{half}! You're getting so big and clever.";
                continue;
            }
            // "I'm Ava", "hi I am Leo": a name only when it ends the sentence, so "I am sad" stays a feeling.
            nameAt ??= At(w, i, "i", "am") is { } ia && ia == w.Count - 1 && !Feelingish.Contains(w[ia]) ? ia : null;
            if (nameAt is { } na && NameAt(w, na) is { } name)
            {
                c.Name = name;
                said = "What a lovely name, {name}! Nice to meet you.";
                continue;
            }
            // "my dog is called Max", "my cat's name is Tom", "my bunny is named Flop"
            // "I have a dog called Coco", "we got a kitten named Tom", "my guinea pig is called Fluffy"
            var owned = w[i] == "my" || (w[i] is "a" or "an" or "our" || Words.TryNumber(w[i], out _)) && i > 0 && w[i - 1] is "have" or "got" or "had";
            var first = i + 1;
            while (owned && first < w.Count - 1 && PetWords.Contains(w[first]))
            {
                first++;
            }
            var kindAt = first + 1 < w.Count && w[first] == "guinea" && w[first + 1] == "pig" ? first + 1 : first;
            if (owned && kindAt < w.Count && PetKind(w[first]) is { } kind)
            {
                var shown = kindAt > first ? "guinea pig" : kind;
                var at = At(w, kindAt + 1, "is", "called") ?? At(w, kindAt + 1, "is", "named") ?? At(w, kindAt + 1, "called") ?? At(w, kindAt + 1, "named")
                    ?? At(w, kindAt + 1, "name", "is") ?? At(w, kindAt + 1, "names");
                // "I have a puppy, his name is Max", "a kitten and she is called Tom"
                for (var k = kindAt + 1; at is null && k < Math.Min(w.Count, kindAt + 5); k++)
                {
                    at = At(w, k, "his", "name", "is") ?? At(w, k, "her", "name", "is") ?? At(w, k, "its", "name", "is")
                        ?? At(w, k, "he", "is", "called") ?? At(w, k, "she", "is", "called") ?? At(w, k, "it", "is", "called");
                }
                if (at is { } a && NameAt(w, a) is { } petName)
                {
                    c.Pets[kind] = petName;
                    said = $"{petName} is a great name for a {shown}!";
                    continue;
                }
            }
            // "no, he's called Rocky": the pet just named, named again.
            if (c.Pets.Count > 0 && i == 0 && w[0] is "no" or "not" or "actually"
                && (At(w, 1, "he", "is", "called") ?? At(w, 1, "she", "is", "called") ?? At(w, 1, "it", "is", "called") ?? At(w, 1, "its", "called")) is { } renamed
                && NameAt(w, renamed) is { } newName)
            {
                var pet = c.Pets.Keys.Last();
                c.Pets[pet] = newName;
                said = $"Oops, sorry! {newName} is a great name for a {pet}!";
                continue;
            }
            // "I like trains", "I really love dinosaurs", "my favourite animal is the cat"
            var likeAt = At(w, i, "i", "like") ?? At(w, i, "i", "love") ?? At(w, i, "i", "really", "like") ?? At(w, i, "i", "really", "love");
            if (likeAt is null && At(w, i, "my", "favourite") is { } fav)
            {
                var isAt = fav;
                while (isAt < w.Count && isAt < fav + 3 && w[isAt] != "is")
                {
                    isAt++;
                }
                likeAt = isAt < w.Count && w[isAt] == "is" ? isAt + 1 : null;
            }
            if (likeAt is { } l && ThingAt(w, l) is { } thing)
            {
                if (i > 0 && w[i - 1] == "not" || (l < w.Count && w[l - 1] == "not"))
                {
                    c.Likes.Remove(thing);
                    continue;
                }
                c.Like(thing);
                said = $"Oh, I like {thing} too!";
            }
            if (At(w, i, "i", "do", "not", "like") is { } dislike && ThingAt(w, dislike) is { } disliked)
            {
                c.Likes.Remove(disliked);
            }
        }
        if (said is null)
        {
            return null;
        }
        c.Expect(Awaiting.Nothing);
        return Offering(c, said, "learned");
    }

    /// <summary>"My name is not Emma, it's Ella", "no it's not Sam it's Pam", "it's Pam not Sam".</summary>
    internal FrogReply? Correction(Conversation c, Turn t)
    {
        var w = t.Words;
        if (!w.Contains("not"))
        {
            return null;
        }
        var namedBefore = c.Name;
        for (var i = 0; i + 1 < w.Count; i++)
        {
            // "it is Pam", "i am Pam", "my name is Pam" with a "not" somewhere in the sentence
            var at = At(w, i, "it", "is") ?? At(w, i, "its") ?? At(w, i, "i", "am") ?? At(w, i, "is");
            if (at is not { } a || a >= w.Count || w[a] == "not" || (a > 0 && w[a - 1] == "not"))
            {
                continue;
            }
            if (NameAt(w, a) is { } name && !Feelingish.Contains(w[a]) && (namedBefore is null || !name.Equals(namedBefore, StringComparison.Ordinal))
                && (w.Contains("name") || namedBefore is not null))
            {
                c.Name = name;
                c.Expect(Awaiting.Nothing);
                return Say($"Oops, sorry! {name} it is. Hello, {name}!", "name-correction");
            }
        }
        return null;
    }

    internal FrogReply? Recall(Conversation c, Turn t)
    {
        if (t.HasAny(AskAll))
        {
            var parts = new List<string>();
            if (c.Name is not null)
            {
                parts.Add("your name is {name}");
            }
            parts.AddRange(c.Pets.Select(p => $"your {p.Key} is called {p.Value}"));
            if (c.Likes.Count > 0)
            {
                parts.Add("you like " + ListOf(c.Likes));
            }
            parts.AddRange(c.Answers.Select(a => $"your {a.Key} is {Words.Capitalised(a.Value)}"));
            return Say(parts.Count == 0 ? "I know you are my friend, and that's the best thing to know!" : $"I remember that {ListOf(parts)}!", "recall");
        }
        if (t.HasAny(AskName))
        {
            return Say(c.Name is null ? "I don't know your name yet, but I know you are my friend!" : "You are {name}, of course!", "recall");
        }
        if (t.HasAny(AskLikes))
        {
            return Say(c.Likes.Count == 0 ? "You haven't told me yet what you like!" : $"You like {ListOf(c.Likes)}!", "recall");
        }
        // "what is my dog called", "what's my cat's name", "do you remember my bunny"
        var w = t.Words;
        for (var i = 0; i + 1 < w.Count; i++)
        {
            if (w[i] == "my" && Words.Stem(w[i + 1]) == "pet" && c.Pets.Count > 0 && w.Take(i).Any(x => x is "what" or "remember" or "know" or "who"))
            {
                var (petKind, petName) = c.Pets.Last();
                return Say($"Your {petKind} is called {petName}!", "recall");
            }
            if (w[i] == "my" && PetKind(w[i + 1]) is { } kind && w.Take(i).Any(x => x is "what" or "remember" or "know" or "who"))
            {
                return Say(c.Pets.TryGetValue(kind, out var pet) ? $"Your {kind} is called {pet}!" : $"You haven't told me your {kind}'s name yet!", "recall");
            }
        }
        return null;
    }

    private static string? PetKind(string word)
    {
        var stem = Words.Stem(word);
        return PetKinds.Contains(stem) ? stem : null;
    }

    // The index just past the given words when they stand at <paramref name="i"/>.
    private static int? At(List<string> w, int i, params string[] words)
    {
        if (i < 0 || i + words.Length > w.Count)
        {
            return null;
        }
        for (var k = 0; k < words.Length; k++)
        {
            if (w[i + k] != words[k])
            {
                return null;
            }
        }
        return i + words.Length;
    }

    // "my name is actually Sam", "call me um Zara": words a child puts before the name.
    private static readonly HashSet<string> BeforeAName = new(StringComparer.Ordinal) { "actually", "um", "umm", "uh", "er", "just", "now", "wait", "really" };

    // "call me Captain Zara": a title goes with the name.
    private static readonly HashSet<string> Titles = new(StringComparer.Ordinal)
    {
        "captain", "princess", "prince", "king", "queen", "doctor", "super", "mister", "miss", "sir", "lady", "little", "baby", "big",
    };

    private static string? NameAt(List<string> w, int at)
    {
        while (at < w.Count && BeforeAName.Contains(w[at]))
        {
            at++;
        }
        if (at >= w.Count || NotAName.Contains(w[at]) || w[at].Length > MaxNameLength || !w[at].All(char.IsLetter))
        {
            return null;
        }
        if (Titles.Contains(w[at]) && NameAt(w, at + 1) is { } titled && !titled.Contains(' ', StringComparison.Ordinal))
        {
            return Words.Capitalised(w[at]) + " " + titled;
        }
        return Words.Capitalised(w[at]);
    }

    // "a new puppy", "two little kittens": words between "a" and the kind of pet.
    private static readonly HashSet<string> PetWords = new(StringComparer.Ordinal)
    {
        "new", "little", "baby", "big", "tiny", "pet", "fluffy", "cute", "old", "black", "white", "brown", "grey", "ginger",
    };

    private static string? ThingAt(List<string> w, int at)
    {
        while (at < w.Count && w[at] is "a" or "the" or "to" or "an" or "my" or "playing" or "reading" or "watching")
        {
            at++;
        }
        var thing = new List<string>();
        while (at < w.Count && thing.Count < 2 && !EndOfThing.Contains(w[at]) && w[at].All(char.IsLetter))
        {
            thing.Add(w[at++]);
        }
        // "I love my mummy" is no favourite thing to offer a story about.
        if (thing.Count == 0 || thing[0] is "you" or "it" or "that" or "this" or "them" or "him" or "her" or "being" or "when"
            or "mum" or "dad" or "mummy" or "daddy" or "brother" or "sister" or "grandma" or "grandad" or "nana" or "family" or "baby")
        {
            return null;
        }
        var text = string.Join(' ', thing);
        return text.Length <= 30 ? text : null;
    }

    private static string ListOf(List<string> items) => items.Count switch
    {
        1 => items[0],
        _ => string.Join(", ", items.Take(items.Count - 1)) + " and " + items[^1],
    };
}
