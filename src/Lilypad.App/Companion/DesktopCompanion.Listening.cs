using Lilypad.Game.Bridge;

namespace Lilypad.App.Companion;

/// <summary>
/// Hold-to-talk and tap-to-talk, recognition and the frog's repeat game. A press of the talk key
/// (or the microphone button) starts listening; let go within <see cref="TapSeconds"/> and the
/// frog listens on until the child has been quiet for a moment (<see cref="TurnEndDetector"/>);
/// held longer, letting go ends the turn. A second tap ends a tapped turn at once.
/// </summary>
public sealed partial class DesktopCompanion
{
    /// <summary>A press of the talk key shorter than this is a tap.</summary>
    public const double TapSeconds = 0.4;
    public const string TalkKey = "Tab";
    public const string RepeatKey = "F5";
    /// <summary>How much higher (and quicker) the frog repeats the child's voice.</summary>
    public const double FrogPitch = 1.5;
    private const double ShortestSpeechSeconds = 0.25;
    /// <summary>The text of a line that repeats the child's own voice: it has no words of its own to caption.</summary>
    public const string RepeatLineText = "(repeat)";

    private readonly Lazy<Recognizer?> _recognizer;
    private string? _recognizerProblem;
    private IVoiceSource? _source;

    /// <summary>True while the frog listens: the talk key (or the microphone button) is held, or was tapped and the child has not finished.</summary>
    public bool Listening { get; private set; }
    /// <summary>The talk key was tapped: the turn ends when the child falls silent.</summary>
    public bool ListeningUntilQuiet => Listening && _tapped;
    private bool _tapped;
    private bool _talkHeld;
    private double _listeningSince;
    /// <summary>The frog repeats what the child says in a funny voice instead of answering it.</summary>
    public bool RepeatMode { get; private set; }
    /// <summary>Recordings being recognised (or made into the frog's repeat).</summary>
    public int Hearing => _hearing;
    private int _hearing;

    public void ToggleRepeatMode()
    {
        RepeatMode = !RepeatMode;
        Show(RepeatMode ? "Repeat mode: tap Tab, talk, and the frog says it back!" : "Repeat mode off");
        _engine.Log.Info(RepeatMode ? "Companion: repeat mode on" : "Companion: repeat mode off");
        // Ready before the child's first turn in it (the recogniser is made first when it is not yet).
        if (RepeatMode)
            Task.Run(() =>
            {
                try { _recognizer.Value?.PreparePhones(); }
                catch (ObjectDisposedException) { /* the app closed meanwhile */ }
            });
    }

    /// <summary>The talk key or the microphone button went down: listen, or end a tapped turn.</summary>
    public void TalkPressed()
    {
        if (ListeningUntilQuiet)
        {
            StopListeningAndHear();
            return;
        }
        StartListening();
        _talkHeld = Listening;
    }

    /// <summary>The talk key or the microphone button came up: a tap listens on, a hold ends the turn.</summary>
    public void TalkReleased()
    {
        if (!_talkHeld) return;
        _talkHeld = false;
        if (!Listening) return;
        if (Now - _listeningSince < TapSeconds)
        {
            _tapped = true;
            _engine.Log.Info("Companion: listening until the child stops talking");
            return;
        }
        StopListeningAndHear();
    }

    /// <summary>Ends a tapped turn once the child has stopped talking (or after the longest turn).</summary>
    private void WatchTappedTurn()
    {
        if (!ListeningUntilQuiet || _source is not { } source) return;
        if (!source.TurnEnded(Now - _listeningSince)) return;
        _engine.Log.Info("Companion: the child stopped talking");
        StopListeningAndHear();
    }

    /// <summary>Starts recording the child (the turn ends with <see cref="StopListeningAndHear"/>).</summary>
    public void StartListening()
    {
        if (Listening || LeavePromptVisible || _disposed) return;
        if (!CanChat)
        {
            _engine.Log.Info("Companion: nobody to talk to in this scene");
            return;
        }
        IVoiceSource source = _settings.MicFile is { } file ? new FileVoiceSource(file) : new PulseMicrophone();
        try { source.Start(); }
        catch (IOException ex)
        {
            Show("I can't hear you: " + ex.Message);
            _engine.Log.Error("Companion: " + ex.Message);
            return;
        }
        _source = source;
        Listening = true;
        _tapped = false;
        _listeningSince = Now;
        Hush(); // the frog would be heard along with the child, and the child wants to be heard now
        Send(HostProtocol.OnListening);
        // The island tune would be heard along with the child: it pauses while the talk key is held.
        if (_musicPlaying) Send(HostProtocol.StopMusic);
    }

    /// <summary>The talk key was released: stop recording, then recognise (or repeat) what was said.</summary>
    public void StopListeningAndHear()
    {
        if (!Listening || _source == null) return;
        Listening = false;
        _tapped = false;
        _talkHeld = false;
        var source = _source;
        _source = null;
        Send(HostProtocol.StopListening);
        if (_musicPlaying) Send(HostProtocol.PlayMusic);
        var repeat = RepeatMode;
        Interlocked.Increment(ref _hearing);
        var work = _engine.Work.Begin("recognising speech");
        Task.Run(async () =>
        {
            try
            {
                var speech = await source.StopAsync().ConfigureAwait(false);
                Hear(speech, repeat);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or RecognizerException or UnauthorizedAccessException)
            {
                Post(() =>
                {
                    Show("Listening failed: " + ex.Message);
                    _engine.Log.Error("Companion: listening failed: " + ex.Message);
                });
            }
            finally
            {
                Interlocked.Decrement(ref _hearing);
                work.End();
            }
        });
    }

    /// <summary>Runs on a worker thread; hands its outcome to the main thread.</summary>
    private void Hear(short[] speech, bool repeat)
    {
        if ((double)speech.Length / Recognizer.SampleRate < ShortestSpeechSeconds)
        {
            Post(() => Show("I didn't hear anything. Tap Tab and talk to me!"));
            return;
        }
        var recognizer = _recognizer.Value;
        if (recognizer == null)
        {
            Post(() =>
            {
                Show("I can't understand speech here: " + _recognizerProblem);
                _engine.Log.Error("Companion: no speech recogniser: " + _recognizerProblem);
            });
            return;
        }
        if (repeat)
        {
            var line = FrogRepeat(speech, recognizer.Phones(speech));
            Post(() => Enqueue("(the child's words, in a frog voice)", [((name, playable) =>
            {
                var spoken = SpokenLine.From(line.Text, line.Pcm, line.Entries);
                playable(spoken, spoken.ToClip(name));
            }, 0)]));
            return;
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var words = ChildGrammar.WithDigits(recognizer.Recognize(speech));
        var took = clock.ElapsedMilliseconds;
        Post(() =>
        {
            _engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Companion: heard {(double)speech.Length / Recognizer.SampleRate:0.0} s of speech, recognised in {took} ms"));
            if (words.Length == 0)
            {
                Show("I didn't catch that. Try again?");
                _engine.Log.Info("Companion: nothing recognised");
                return;
            }
            Say(words);
        });
    }

    /// <summary>The child's recording pitched up (played quicker), with mouth shapes from its phones.</summary>
    public static (string Text, Pcm Pcm, IReadOnlyList<(string Set, double Seconds)> Entries) FrogRepeat(short[] speech, IReadOnlyList<PhoneSegment> phones)
    {
        var pitched = WavFile.Resample(speech, (int)(Recognizer.SampleRate * FrogPitch), Recognizer.SampleRate);
        var pcm = new Pcm(pitched, Recognizer.SampleRate);
        var entries = MouthTiming.Entries(phones.Select(p => (MouthTiming.SetOfPhone(p.Phone), p.Start / FrogPitch)), pcm.Duration);
        return (RepeatLineText, pcm, entries);
    }

    /// <summary>The recognition grammar: the built-in requests and every example phrase of the offline assistant's kinds of answer.</summary>
    public static string RecognitionGrammar()
    {
        var phrases = Lilypad.Assistant.Kinds.KindRegistry.Default.AllPhrases(Lilypad.Assistant.AssistantContent.Shipped()).ToList();
        var known = Recognizer.InDictionary(phrases.Concat(ChildGrammar.Requests).SelectMany(p => p.Trim().ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        return ChildGrammar.Jsgf(phrases, known.Contains);
    }

    /// <summary>
    /// What the children's language model is counted over: the built-in requests, every example
    /// phrase of the offline assistant's kinds of answer, and what children were written saying.
    /// </summary>
    public static IEnumerable<string> RecognitionSentences() =>
        ChildGrammar.Requests
            .Concat(Lilypad.Assistant.Kinds.KindRegistry.Default.AllPhrases(Lilypad.Assistant.AssistantContent.Shipped()))
            .Concat(ChildLanguageModel.WrittenSentences());

    /// <summary>The recogniser the companion hears a child with: the grammar, and the children's model counted over <see cref="RecognitionSentences"/>.</summary>
    public static Recognizer NewRecognizer(HearingTuning? tuning = null) =>
        Recognizer.Create(RecognitionGrammar(), tuning: tuning, childSentences: RecognitionSentences());

    private Recognizer? CreateRecognizer()
    {
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var recognizer = NewRecognizer();
            var ms = clock.ElapsedMilliseconds;
            Post(() => _engine.Log.Info($"Companion: speech recogniser ready ({ms} ms)"));
            if (recognizer.GrammarProblem is { } problem) Post(() => _engine.Log.Warning("Companion: " + problem + "; the general language model hears everything"));
            else if (!recognizer.HasChildModel && recognizer.Tuning.Models != HearingModels.GrammarOrGeneral)
                Post(() => _engine.Log.Warning("Companion: the children's language model could not be loaded; the general language model hears instead"));
            return recognizer;
        }
        catch (RecognizerException ex)
        {
            _recognizerProblem = ex.Message;
            return null;
        }
    }

    private void StopMicrophone()
    {
        var source = _source;
        _source = null;
        Listening = false;
        _tapped = false;
        if (source != null) _ = source.StopAsync();
    }

    private void Post(Action action)
    {
        if (!_disposed) _engine.MainThread.Post(() => { if (!_disposed) action(); });
    }
}
