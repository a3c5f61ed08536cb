/*
 * Checks that a recogniser working from a dictionary cut down to the needed words hears the same
 * as one with the whole dictionary, and that the cut files are cached properly. The tests build
 * recognisers with a DictionaryCut that points at a temporary folder, then count and inspect the
 * .dict files left there. The smaller tests cover the pieces a cut rests on: reading an entry's
 * word, collecting a grammar's words and making the cache key.
 */
using Lilypad.App.Companion;

namespace Lilypad.App.Tests.Companion;

public sealed class DictionaryCutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts with an empty cache and can
    /// count files from zero.
    /// </summary>
    private readonly string _cache = Directory.CreateTempSubdirectory("lilypad-cut-test-").FullName;
    /// <summary>
    /// The model's own file, shared by all tests: read and copied here, never written.
    /// </summary>
    private static readonly string WholeDictionary = Path.Combine(Recognizer.ModelFolder, "cmudict-en-us.dict");

    public void Dispose() => Directory.Delete(_cache, recursive: true);

    private string[] Cuts() => Directory.GetFiles(_cache, "*.dict");

    [Fact]
    public void A_cut_dictionary_hears_exactly_what_the_whole_one_hears_whether_made_now_or_read_from_the_cache()
    {
        var grammar = DesktopCompanion.RecognitionGrammar();
        var sentences = DesktopCompanion.RecognitionSentences().ToList();
        // Recordings rather than a synthesiser: espeak-ng's output for a text depends on what the
        // process synthesised before, so speaking here would change what other tests hear.
        var joke = Recording("tell me a joke");
        var name = Recording("what is your name");
        // Each input puts a different load on the search, so that a word missing from the cut
        // would have a chance to change a result.
        short[][] speech =
        [
            joke, // the grammar's, through the warps (a high voice)
            [.. Recording("hello frog"), .. name], // two requests at once: no phrase of the grammar
            WavFile.Resample(name, Recognizer.SampleRate, Recognizer.SampleRate * 3 / 2), // lower and slower: the plain front end too
        ];
        // Builds a fresh recogniser for the given cut and returns what it hears in each recording,
        // in the order of speech, so the lists can be compared by index.
        List<IReadOnlyList<HeardWords>> HeardWith(DictionaryCut cut)
        {
            using var recognizer = Recognizer.Create(grammar, childSentences: sentences, cut: cut);
            Assert.Null(recognizer.GrammarProblem);
            Assert.True(recognizer.HasChildModel);
            return [.. speech.Select(recognizer.Hear)];
        }

        // The whole dictionary sets the standard and writes nothing to the cache. The next run
        // makes the one cut file, and the third, with a new DictionaryCut on the same folder, must
        // find that same path again.
        var whole = HeardWith(DictionaryCut.Whole);
        Assert.Empty(Cuts());
        var made = HeardWith(new DictionaryCut(true, _cache));
        var cut = Assert.Single(Cuts());
        var cached = HeardWith(new DictionaryCut(true, _cache));
        Assert.Equal(cut, Assert.Single(Cuts()));
        // Every word with its score: the searches are the same ones.
        for (var i = 0; i < speech.Length; i++)
        {
            Assert.Equal(whole[i], made[i]);
            Assert.Equal(whole[i], cached[i]);
        }
        // Guards the comparison above: at least once the child model has to hear something other
        // than the grammar does, or equal results would say little about that model.
        Assert.Contains(whole, heard => heard.Any(h => h.Child.Length > 0 && h.Child != h.Grammar));
        Assert.InRange(new FileInfo(cut).Length, 1, new FileInfo(WholeDictionary).Length * 2 / 3);
    }

    /// <summary>
    /// One DictionaryCut serves several grammars. The added sentence brings new words and therefore
    /// a second file beside the first.
    /// </summary>
    [Fact]
    public void Other_words_make_another_cut_a_damaged_cut_is_made_again_and_no_cache_folder_leaves_no_file()
    {
        var cut = new DictionaryCut(true, _cache);
        using (var recognizer = Recognizer.Create(ChildGrammar.Jsgf(), cut: cut)) Assert.Null(recognizer.GrammarProblem);
        var first = Assert.Single(Cuts());
        using (var recognizer = Recognizer.Create(ChildGrammar.Jsgf(["the zebra sings"]), cut: cut)) Assert.Null(recognizer.GrammarProblem);
        Assert.Equal(2, Cuts().Length);

        // Cut short: the grammar's words are gone from it.
        File.WriteAllLines(first, File.ReadLines(first).Take(10));
        using (var recognizer = Recognizer.Create(ChildGrammar.Jsgf(), cut: cut))
            Assert.Equal("tell me a joke", recognizer.Recognize(Recording("tell me a joke")));
        Assert.True(new FileInfo(first).Length > 100_000);

        // A cache folder that cannot be made: the cut is written for this start alone.
        var blocked = Path.Combine(_cache, "a-file");
        File.WriteAllText(blocked, "");
        var temporaries = Directory.GetFiles(Path.GetTempPath(), "lilypad-dictionary-*").Length;
        using (var recognizer = Recognizer.Create(ChildGrammar.Jsgf(), cut: new DictionaryCut(true, Path.Combine(blocked, "cuts")))) Assert.Null(recognizer.GrammarProblem);
        // Counted after the recogniser is disposed, by which time its temporary dictionary must be
        // gone.
        Assert.Equal(temporaries, Directory.GetFiles(Path.GetTempPath(), "lilypad-dictionary-*").Length);
    }

    /// <summary>
    /// Brings a recording to the recogniser's own rate, since a bare array of samples does not
    /// carry one.
    /// </summary>
    private static short[] Recording(string words)
    {
        var pcm = WavFile.Read(ChildRecordings.Path(words));
        return WavFile.Resample(pcm.Samples, pcm.SampleRate, Recognizer.SampleRate);
    }

    /// <summary>
    /// The word runs up to the first space, without the "(2)" that marks a further pronunciation.
    /// An apostrophe belongs to the word, and an empty line has none.
    /// </summary>
    [Theory]
    [InlineData("read(2) R EH D", "read")]
    [InlineData("a AH", "a")]
    [InlineData("let's L EH T S", "let's")]
    [InlineData("", null)]
    public void An_entry_names_its_word(string line, string? word) => Assert.Equal(word, DictionaryCut.WordOf(line));

    /// <summary>
    /// From this grammar the header, the rule names &lt;s&gt; and &lt;a&gt;, the weight /2/, the
    /// tag {tag} and the signs for options, groups and repeats all fall away. An optional word such
    /// as "please" still counts, because it can be spoken.
    /// </summary>
    [Fact]
    public void The_grammars_words_are_its_rules_tokens_without_names_weights_or_tags()
    {
        const string grammar = "#JSGF V1.0;\ngrammar g;\npublic <s> = [please] ( <a> | /2/ show me {tag} ) +;\n<a> = let's go | hi;\n";
        Assert.Equal(["please", "show", "me", "let's", "go", "hi"], DictionaryCut.GrammarWords(grammar));
    }

    /// <summary>
    /// Order and repeats do not matter, so "b", "a", "a" gives the key of "a", "b". A copy of the
    /// dictionary with the same content under another path does give a new key, so the key depends
    /// on more than the content.
    /// </summary>
    [Fact]
    public void The_key_changes_with_the_words_and_with_the_files()
    {
        var model = Path.Combine(Recognizer.ModelFolder, "en-us.lm.bin");
        var key = DictionaryCut.Key(WholeDictionary, model, ["a", "b"]);
        Assert.Equal(key, DictionaryCut.Key(WholeDictionary, model, ["b", "a", "a"]));
        Assert.NotEqual(key, DictionaryCut.Key(WholeDictionary, model, ["a", "c"]));
        var copy = Path.Combine(_cache, "copy.dict");
        File.Copy(WholeDictionary, copy);
        Assert.NotEqual(key, DictionaryCut.Key(copy, model, ["a", "b"]));
    }
}
