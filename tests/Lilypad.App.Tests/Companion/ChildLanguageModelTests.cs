/*
 * Checks the word model counted from children's sentences, from cleaning the sentences to hearing
 * speech through it. ChildLanguageModel.Words filters and rewrites the sentences, and
 * ChildLanguageModel.Arpa turns them into ARPA text. The nested Arpa class reads that text back
 * and works out probabilities by itself, so the sums test the numbers as written and not the code
 * that made them. The last test gives sentences to the recognizer and expects to hear the same
 * words.
 */
using System.Globalization;
using Lilypad.App.Companion;

namespace Lilypad.App.Tests.Companion;

public class ChildLanguageModelTests
{
    private static readonly string[] Corpus =
    [
        "tell me a joke", "tell me a story", "tell me a joke please", "can we play a game",
        "what is two plus two", "i want to play", "play a game with me", "tell me about frogs",
    ];

    [Theory]
    [InlineData(Smoothing.WittenBell)]
    [InlineData(Smoothing.KneserNey)]
    public void After_every_history_the_words_probabilities_sum_to_one_through_the_back_off_weights(Smoothing smoothing)
    {
        var arpa = Arpa.Parse(ChildLanguageModel.Arpa(ChildLanguageModel.Words(Corpus, _ => true), smoothing));
        // The sentence start is never predicted and the sentence end is never followed by
        // anything. So the start is left out of the words summed over, and the end is left out of
        // the histories.
        var vocabulary = arpa.Unigrams.Keys.Where(w => w != "<s>").ToList();
        var histories = arpa.Unigrams.Keys.Where(w => w != "</s>").Select(w => new[] { w })
            .Concat(arpa.Bigrams.Keys.Where(k => k.Item2 != "</s>").Select(k => new[] { k.Item1, k.Item2 }));
        foreach (var history in histories)
        {
            // The stored values are base 10 logarithms and must be raised back before they are
            // added. The small tolerance covers the limited decimals of the text.
            var total = vocabulary.Sum(w => Math.Pow(10, arpa.Log10(history, w)));
            Assert.True(Math.Abs(total - 1) < 1e-4, $"after \"{string.Join(' ', history)}\" the words sum to {total}");
        }
        // What was said is likelier than the same words in an order nobody said.
        Assert.True(arpa.Log10(["tell", "me"], "a") > arpa.Log10(["me", "tell"], "a"));
        Assert.True(arpa.Log10(["<s>", "tell"], "me") > arpa.Log10(["<s>", "tell"], "game"));
    }

    [Fact]
    public void Only_sentences_of_words_the_dictionary_knows_are_counted_and_small_numbers_and_contractions_become_its_words()
    {
        // The set holds both cant and can't, yet can't is expected below: being a known word does
        // not keep cant from becoming the contraction. zorblax is missing from it, which drops its
        // whole sentence.
        var known = new HashSet<string>(["what", "is", "two", "plus", "three", "hello", "frog", "i", "don't", "know", "you're", "silly", "cant", "can't", "swim"], StringComparer.Ordinal);
        var words = ChildLanguageModel.Words(["What is 2 plus 3", "hello zorblax", "hello frog!", "  hello   frog ", "i dont know", "youre silly", "i cant swim"], known.Contains).ToList();
        Assert.Equal(["what is two plus three", "hello frog", "i don't know", "you're silly", "i can't swim"], words.Select(w => string.Join(' ', w)));
        // With no sentences at all the result must still be a text with its data header.
        Assert.Contains("\\data\\", ChildLanguageModel.Arpa([]), StringComparison.Ordinal);
    }

    [Fact]
    public void Pocketsphinx_reads_the_model_and_hears_through_it_what_the_sentences_say()
    {
        string[] sentences = ["can we go to the park", "tell me a story about the moon"];
        // Nearly all of the mixture the children's model's: what it was counted over is what is heard.
        var tuning = new HearingTuning { Models = HearingModels.Child, ChildModelWeight = 0.99 };
        using var recognizer = Recognizer.Create(ChildGrammar.Jsgf(), tuning: tuning, childSentences: sentences);
        Assert.True(recognizer.HasChildModel);
        foreach (var said in sentences) Assert.Equal(said, recognizer.Recognize(SpokenPhrases.Speech(said)));
    }

    /// <summary>The n-grams of an ARPA text, and a word's probability after a history by its back-off rule.</summary>
    private sealed class Arpa
    {
        public readonly Dictionary<string, (double P, double B)> Unigrams = new(StringComparer.Ordinal);
        public readonly Dictionary<(string, string), (double P, double B)> Bigrams = [];
        public readonly Dictionary<(string, string, string), double> Trigrams = [];

        /// <summary>
        /// A heading sets the order from its digit, so \2-grams: gives 2. The lines under it are
        /// split at tabs into log probability, words and an optional back-off weight; a missing
        /// weight is 0, a factor of one. Lines before the first heading or without a tab are
        /// skipped.
        /// </summary>
        public static Arpa Parse(string text)
        {
            var arpa = new Arpa();
            var order = 0;
            foreach (var line in text.Split('\n'))
            {
                if (line.StartsWith('\\') && line.EndsWith("-grams:", StringComparison.Ordinal)) order = line[1] - '0';
                var f = line.Split('\t');
                if (order == 0 || f.Length < 2) continue;
                var p = double.Parse(f[0], CultureInfo.InvariantCulture);
                var b = f.Length > 2 ? double.Parse(f[2], CultureInfo.InvariantCulture) : 0;
                var w = f[1].Split(' ');
                if (order == 1) arpa.Unigrams[w[0]] = (p, b);
                else if (order == 2) arpa.Bigrams[(w[0], w[1])] = (p, b);
                else arpa.Trigrams[(w[0], w[1], w[2])] = p;
            }
            return arpa;
        }

        /// <summary>
        /// Takes a history of one or two words and uses the longest n-gram listed, adding the
        /// back-off weight for each word of history dropped. For "a" after "me tell", which the
        /// corpus never has, it falls to the history "tell"; "tell a" is missing too, so the result
        /// is the weight of "tell" plus the unigram of "a". A word or one-word history without a
        /// unigram throws.
        /// </summary>
        public double Log10(string[] history, string word)
        {
            if (history.Length == 2)
            {
                if (Trigrams.TryGetValue((history[0], history[1], word), out var p3)) return p3;
                var back = Bigrams.TryGetValue((history[0], history[1]), out var h) ? h.B : 0;
                return back + Log10([history[1]], word);
            }
            if (Bigrams.TryGetValue((history[0], word), out var p2)) return p2.P;
            return Unigrams[history[0]].B + Unigrams[word].P;
        }
    }
}
