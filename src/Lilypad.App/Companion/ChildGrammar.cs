using System.Text;

namespace Lilypad.App.Companion;

/// <summary>
/// What a child says to the frog that the offline assistant understands, as a recognition grammar:
/// greetings, jokes, stories, games, names, thanks, goodbyes, sums of small numbers and videos of
/// things children like. Recognised number words become digits, as the assistant reads sums.
/// </summary>
public static class ChildGrammar
{
    public static readonly string[] Things =
    [
        "frogs", "dogs", "cats", "dolphins", "dinosaurs", "sharks", "whales", "birds", "horses", "lions",
        "tigers", "elephants", "monkeys", "butterflies", "bugs", "fish", "trains", "cars", "rockets", "space",
        "the ocean", "animals", "puppies", "kittens", "ducks", "bears", "penguins", "turtles",
    ];

    public static readonly string[] Numbers =
    [
        "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten",
        "eleven", "twelve", "thirteen", "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen", "twenty",
    ];

    public static readonly string[] Requests =
    [
        "tell me a joke", "tell me another joke", "tell me a funny joke", "do you know a joke", "make me laugh",
        "tell me a story", "tell me another story", "can you tell me a story", "read me a story",
        "let's play a game", "can we play a game", "i want to play a game", "play a game with me", "i am bored",
        "what is your name", "who are you", "what do you eat", "where do you live",
        "thank you", "thanks frog", "bye bye", "good night", "see you later", "goodbye frog",
        "hello", "hello frog", "hi frog", "hey frog", "good morning", "good afternoon", "how are you",
        "i love you", "you are funny", "yes", "no", "again",
    ];

    /// <summary>
    /// The grammar in JSGF, the form pocketsphinx reads: the requests above, plus
    /// <paramref name="morePhrases"/> (what the assistant's content file listens for), each kept
    /// only when it is plain words that <paramref name="known"/> accepts (the recogniser's dictionary:
    /// one unknown word would make pocketsphinx refuse the whole grammar).
    /// </summary>
    public static string Jsgf(IEnumerable<string>? morePhrases = null, Func<string, bool>? known = null)
    {
        var requests = Requests.Concat(morePhrases ?? [])
            .Select(p => p.Trim().ToLowerInvariant())
            .Where(p => p.Length > 0 && p.All(c => c is (>= 'a' and <= 'z') or ' ' or '\''))
            .Select(p => string.Join(' ', p.Split(' ', StringSplitOptions.RemoveEmptyEntries)))
            .Where(p => known == null || p.Split(' ').All(known))
            .Distinct(StringComparer.Ordinal);
        var text = new StringBuilder();
        text.Append("#JSGF V1.0;\ngrammar child;\n");
        text.Append("public <utterance> = [please] ( <request> | <video> | <sum> ) [please];\n");
        text.Append("<request> = ").AppendJoin(" | ", requests).Append(";\n");
        text.Append("<video> = ( show me | can i watch | i want to watch | play | find ) [a | some] ( video | videos ) ( of | about ) <thing> | <thing> videos;\n");
        text.Append("<thing> = ").AppendJoin(" | ", Things).Append(";\n");
        text.Append("<sum> = [what is] <number> ( plus | minus | times ) <number>;\n");
        text.Append("<number> = ").AppendJoin(" | ", Numbers).Append(";\n");
        return text.ToString();
    }

    /// <summary>Every word of the built-in part of the grammar (each must be in the recogniser's dictionary).</summary>
    public static IEnumerable<string> Words() =>
        Requests.Concat(Things).Concat(Numbers)
            .Concat(["please", "show", "me", "can", "i", "watch", "want", "to", "play", "find", "a", "some", "video", "videos", "of", "about", "what", "is", "plus", "minus", "times"])
            .SelectMany(p => p.Split(' '))
            .Distinct(StringComparer.Ordinal);

    /// <summary>"what is two plus three" becomes "what is 2 plus 3"; other words stay as they are.</summary>
    public static string WithDigits(string words) =>
        string.Join(' ', words.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w =>
        {
            var n = Array.IndexOf(Numbers, w);
            return n >= 0 ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : w;
        }));
}
