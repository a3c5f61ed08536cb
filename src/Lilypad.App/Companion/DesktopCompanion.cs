using System.Globalization;
using System.Text.Json.Nodes;
using Lilypad.Engine;
using Lilypad.Engine.Audio;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using OpenAIChat;

namespace Lilypad.App.Companion;

/// <summary>
/// The host's part for a person at the window: it speaks every line the scene hands to the host,
/// reads the child from the talk bar and the microphone, reacts to taps, chat errors and video
/// searches, starts the island like an app and asks before leaving it. It acts on the game only
/// through the bridge's host commands, queued for the next frame as a host's would be.
/// </summary>
public sealed partial class DesktopCompanion : IEngineSystem, IDisposable
{
    /// <summary>How long after its own end a line may go without onPlaybackEnd before the next one is spoken anyway.</summary>
    public const double PlaybackGraceSeconds = 3;
    /// <summary>How long after start (in real time: the chat service answers in real time) the companion waits for its greeting before saying its own.</summary>
    public const double DefaultGreetingWaitSeconds = 5;
    public const double NoticeSeconds = 4;
    /// <summary>How long the child's own words stay on screen after they went to the frog.</summary>
    public const double EchoSeconds = 4;
    public const string OwnGreeting = "Ribbit! Hello, friend! Type, or tap Tab and talk to me.";
    /// <summary>Where there is nobody to chat with (the camera room, the platformer) the frog does not invite talk.</summary>
    public const string OwnGreetingWithoutChat = "Ribbit! Hello, friend! Let's play!";
    public const string LeaveQuestion = "Leave the island?";
    /// <summary>A longer text (a runaway reply) is cut here: about two minutes of speech, a few megabytes of sound.</summary>
    public const int MaxLineCharacters = 2000;
    /// <summary>Lines waiting beyond this are a flood, not a conversation: the oldest give way.</summary>
    public const int MaxPendingLines = 20;

    public static readonly IReadOnlyList<string> Giggles =
    [
        "Hee hee hee! That tickles!",
        "Ribbit! Ha ha, stop it!",
        "Hoo hoo! You found my ticklish spot!",
        "Ha ha ha! Ribbit ribbit!",
    ];

    private readonly GameEngine _engine;
    private readonly CompanionSettings _settings;
    private readonly string? _musicPath;
    private readonly VoiceSettings _voice;
    private readonly VideoLibrary _videos;
    private readonly Queue<Reply> _pending = new();
    /// <summary>The text whose sentences are being spoken.</summary>
    private Reply? _speaking;
    private SpokenLine? _playing;
    private (SpokenLine Line, AudioClip Clip, string Reply, int Offset)? _prepared;
    /// <summary>The whole text the playing part belongs to, and where in it the part begins (for the captions).</summary>
    private string _playingReply = "";
    private int _playingOffset;
    private double _playingDeadline;
    private bool _preparing;
    private bool _pumpAfterStep;
    /// <summary>Counts the times the frog was cut short: a line made before then is not spoken.</summary>
    private int _generation;
    private int _lineNumber;
    private int _giggle;
    private double _lastGiggle = double.NegativeInfinity;
    private System.Diagnostics.Stopwatch? _greetingClock;
    private bool _spokeAnything;
    private bool _musicRequested;
    private bool _musicPlaying;
    private bool _videoShown;
    private double _noticeUntil;
    private double _echoUntil;
    private double _playingSince;
    private bool _begun;
    private bool _disposed;

    /// <param name="musicPath">The island tune for the background music, or null for none.</param>
    public DesktopCompanion(GameEngine engine, CompanionSettings settings, string? musicPath)
    {
        _engine = engine;
        _settings = settings;
        _musicPath = musicPath;
        _videos = new VideoLibrary(settings.VideosDir);
        _voice = SpeechSynthesizer.Available(settings.Voice, out var fallback);
        if (fallback != null) engine.Log.Warning("Companion: " + fallback);
        _recognizer = new Lazy<Recognizer?>(CreateRecognizer);
        WarmUpVoice(_voice);
    }

    /// <summary>
    /// Starts loading the speech recogniser on a worker (at the latest, <see cref="Begin"/> does):
    /// the app calls it before the window opens, so the model is ready by the time the child first
    /// holds the talk key and its loading, which collects often, is mostly done before the first
    /// frames a child sees.
    /// </summary>
    public void LoadHearing()
    {
        if (Interlocked.Exchange(ref _hearingLoading, 1) == 0) Task.Run(() => _ = _recognizer.Value);
    }

    private int _hearingLoading;

    /// <summary>
    /// Says a word nobody hears, on a worker: the first synthesis in a process runs code for the
    /// first time (ours and the synthesiser's), which would otherwise hold back the frog's first line.
    /// </summary>
    private static void WarmUpVoice(VoiceSettings voice) => Task.Run(() =>
    {
        try { SpokenLine.Speak("Hi.", voice, "warm-up", (_, _) => { }); }
        catch (SpeechSynthesisException) { /* the first real line names the failure */ }
    });

    public CompanionSettings Settings => _settings;
    public TalkBar TalkBar { get; } = new();
    public bool LeavePromptVisible { get; private set; }
    /// <summary>A short line for the window (what was heard, what failed); null when there is none to show.</summary>
    public string? Notice { get; private set; }
    public bool IsSpeaking => _playing != null || _preparing || _prepared != null;
    /// <summary>The next line is synthesised and waits for the frog to finish the one it says.</summary>
    public bool NextLineReady => _prepared != null;
    /// <summary>The synthesiser the frog speaks with here (flite unless it is missing or espeak was chosen).</summary>
    public VoiceEngine VoiceInUse => _voice.Engine;
    /// <summary>What the frog is saying now, for the captions; null while it says nothing that has words.</summary>
    public string? SpokenText => _playing is { } line && line.Text != RepeatLineText ? _playingReply : null;
    /// <summary>How far (0 to 1) the frog is through <see cref="SpokenText"/>: the parts before the playing one, and its own share.</summary>
    public double SpokenShare => _playing is { Duration: > 0 } line && _playingReply.Length > 0
        ? Math.Clamp((_playingOffset + Math.Clamp((Now - _playingSince) / line.Duration, 0, 1) * line.Text.Length) / _playingReply.Length, 0, 1)
        : 0;
    /// <summary>The child's last words to the frog, typed or heard, while they are still shown; else null.</summary>
    public string? ChildEcho { get; private set; }
    /// <summary>True when the scene holds a chat bot: only then is there someone to type or talk to.</summary>
    public bool CanChat { get; private set; }
    /// <summary>True when the scene has the bridge, whose input handler turns the back key into onGameQuit.</summary>
    public bool HasBridge { get; private set; }
    public int PendingLines => _pending.Count;
    public double GreetingWaitSeconds { get; set; } = DefaultGreetingWaitSeconds;

    /// <summary>Hooks the companion into the engine and the host activity's callbacks.</summary>
    public void Attach(Host.DesktopHostActivity host)
    {
        host.Called += OnHostCall;
        _engine.AddSystem(this);
        _engine.Scenes.SceneLoaded += OnSceneLoaded;
        CanChat = _engine.FindFirst<ChatBot>() != null;
        HasBridge = _engine.FindFirst<AndroidNativeBridge>() != null;
    }

    private void OnSceneLoaded(Engine.Scene scene, LoadSceneMode mode)
    {
        CanChat = _engine.FindFirst<ChatBot>() != null;
        HasBridge = _engine.FindFirst<AndroidNativeBridge>() != null;
        // A new island has a music player of its own, which has not heard the tune yet.
        _musicPlaying = false;
        _musicRequested = false;
        if (_begun && scene.Name == Globals.Scenes.Home) StartMusic();
    }

    /// <summary>What an app does once its scene is up: animations, the chat session, the tune; a greeting follows.</summary>
    public void Begin()
    {
        _begun = true;
        Send(HostProtocol.EnableAllAnimations);
        Send(HostProtocol.InitChatBot, UserInputJson(""));
        StartMusic();
        _greetingClock = System.Diagnostics.Stopwatch.StartNew();
        LoadHearing();
    }

    private void StartMusic()
    {
        if (_musicPath == null || !File.Exists(_musicPath) || _musicPath.Contains('#', StringComparison.Ordinal)) return;
        _musicRequested = true;
        Send(HostProtocol.OnInitializeMusic, new MusicRequest(MusicType.Background, _musicPath, Loop: true));
    }

    /// <summary>
    /// Queues a text for the frog to say; texts are spoken one after the other, each sentence by
    /// sentence, so the first sound does not wait for the whole reply to be synthesised.
    /// </summary>
    public void Speak(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            _engine.Log.Info("Companion: nothing to say (the text is empty)");
            return;
        }
        if (text.Length > MaxLineCharacters)
        {
            var cut = text.LastIndexOf(' ', MaxLineCharacters);
            text = text[..(cut > MaxLineCharacters / 2 ? cut : MaxLineCharacters)];
            _engine.Log.Warning($"Companion: a line of more than {MaxLineCharacters} characters is cut there");
        }
        var voice = _voice;
        var parts = new List<(PartMaker, int)>();
        var at = 0;
        foreach (var part in Parts(text))
        {
            at = Math.Max(0, text.IndexOf(part, at, StringComparison.Ordinal));
            parts.Add(((name, playable) => SpokenLine.Speak(part, voice, name, playable), at));
            at += part.Length;
        }
        Enqueue(text, parts);
    }

    /// <summary>A first sentence longer than this speaks its opening clause on its own: its synthesis is what the first word waits for.</summary>
    public const int LongFirstSentence = 40;

    /// <summary>
    /// The parts a text is spoken in, one after the other: its sentences, the first of them split
    /// after its first comma when it is long, so the first sound comes after a short synthesis.
    /// </summary>
    public static IReadOnlyList<string> Parts(string text)
    {
        var sentences = Sentences(text).ToList();
        if (sentences.Count > 0 && sentences[0].Length > LongFirstSentence)
        {
            var comma = sentences[0].IndexOf(", ", StringComparison.Ordinal);
            if (comma > 0 && comma < sentences[0].Length - 2)
            {
                var first = sentences[0];
                sentences[0] = first[(comma + 2)..];
                sentences.Insert(0, first[..(comma + 1)]);
            }
        }
        return sentences;
    }

    /// <summary>The sentences of a text, each with its closing marks: the units the frog synthesises and speaks in turn.</summary>
    public static IReadOnlyList<string> Sentences(string text) =>
        [.. SentenceEnd().Split(text.Trim()).Where(s => !string.IsNullOrWhiteSpace(s))];

    [System.Text.RegularExpressions.GeneratedRegex(@"(?<=[.!?…]['""”’)]?)\s+")]
    private static partial System.Text.RegularExpressions.Regex SentenceEnd();

    /// <param name="parts">How to make each part, and where in <paramref name="text"/> it begins.</param>
    private void Enqueue(string text, IReadOnlyList<(PartMaker Make, int Offset)> parts)
    {
        _spokeAnything = true;
        while (_pending.Count >= MaxPendingLines)
        {
            var dropped = _pending.Dequeue();
            _engine.Log.Warning($"Companion: too many lines waiting; \"{dropped.Text}\" is not spoken");
        }
        _pending.Enqueue(new Reply(text, new Queue<(PartMaker Make, int Offset)>(parts)));
        Pump();
    }

    /// <summary>
    /// Hands the prepared line over when the frog is free, and keeps the next one synthesising while
    /// it speaks, so a line follows the one before without waiting for its synthesis.
    /// </summary>
    private void Pump()
    {
        if (_disposed) return;
        if (_playing == null && _prepared is { } ready)
        {
            _prepared = null;
            HandOver(ready.Line, ready.Clip, ready.Reply, ready.Offset);
        }
        if (_preparing || _prepared != null) return;
        if (_speaking is not { Parts.Count: > 0 })
        {
            if (_pending.Count == 0) return;
            _speaking = _pending.Dequeue();
        }
        var (make, offset) = _speaking.Parts.Dequeue();
        var text = _speaking.Text;
        _preparing = true;
        var generation = _generation;
        var name = "line-" + (++_lineNumber).ToString(CultureInfo.InvariantCulture);
        // Synthesis takes a few tens of milliseconds: off the main thread, so no frame waits for it
        // (on the manual clock the next frame waits for it, so the line lands on the same frame every run).
        var work = _engine.Work.Begin("speaking a line");
        Task.Run(() =>
        {
            var handed = false;
            try
            {
                make(name, (line, clip) =>
                {
                    handed = true;
                    _engine.MainThread.Post(() => Ready(line, clip, generation, text, offset));
                });
            }
            catch (Exception ex) when (!handed)
            {
                _engine.MainThread.Post(() => Failed(text, ex));
            }
            catch (Exception ex)
            {
                _engine.MainThread.Post(() => _engine.Log.Error($"Companion: the rest of \"{text}\" could not be made: {ex.Message}"));
            }
            finally
            {
                work.End();
            }
        });
    }

    private void Ready(SpokenLine line, AudioClip clip, int generation, string reply, int offset)
    {
        _preparing = false;
        if (_disposed) return;
        if (generation == _generation) _prepared = (line, clip, reply, offset);
        Pump();
    }

    /// <summary>The line goes to the lip-sync player at once, in memory, on the frame it is ready.</summary>
    private void HandOver(SpokenLine line, AudioClip clip, string reply, int offset)
    {
        var speaker = _engine.Find(AndroidNativeBridge.ObjectName)?.GetComponent<ILineSpeaker>();
        if (speaker == null)
        {
            _engine.Log.Error($"Companion: could not speak \"{line.Text}\": the scene has no bridge to speak through");
            return;
        }
        _playing = line;
        _playingReply = reply;
        _playingOffset = offset;
        _playingSince = Now;
        _playingDeadline = Now + line.Duration + PlaybackGraceSeconds;
        _engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Companion says ({line.Duration:0.00} s): {line.Text}"));
        speaker.SpeakLine(line.Timing, clip);
    }

    private void Failed(string text, Exception ex)
    {
        _preparing = false;
        if (_disposed) return;
        Show("The frog could not speak: " + ex.Message);
        _engine.Log.Error($"Companion: could not speak \"{text}\": {ex.Message}");
        Pump();
    }

    /// <summary>The child began to talk: the frog stops at once and forgets what it was going to say.</summary>
    private void Hush()
    {
        if (!IsSpeaking && _pending.Count == 0) return;
        _generation++;
        _pending.Clear();
        _speaking = null;
        _prepared = null;
        if (_playing != null)
        {
            Send(HostProtocol.StopTalking);
            _playing = null;
        }
        _engine.Log.Info("Companion: the child talks; the frog stops");
    }

    private void LineEnded()
    {
        _playing = null;
        // The end is reported from inside the lip-sync player's step, which stops its source once the
        // callback returns: the next line goes right after that step, still in the same frame.
        _pumpAfterStep = true;
    }

    private void OnHostCall(HostCall call)
    {
        if (_disposed) return;
        // The game calls the host from inside its own operations: the companion's faults stay here.
        try { React(call); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            _engine.Log.Error($"Companion: could not react to {call.Method}: {ex.Message}");
        }
    }

    private void React(HostCall call)
    {
        var text = call.Args is [string s] ? s : null;
        var callback = HostProtocol.Callbacks.Find(call.Method);
        if (callback == HostProtocol.OnTextToSpeech || callback == HostProtocol.OnChatError) Speak(text ?? "");
        else if (callback == HostProtocol.OnPlaybackEnd) { if (_playing != null) LineEnded(); }
        else if (callback == HostProtocol.OnFrogTouch) Giggle();
        else if (callback == HostProtocol.OnSearchVideo) SearchVideo(text ?? "");
        else if (callback == HostProtocol.OnVideoPlaybackEnd || callback == HostProtocol.OnVideoPlaybackErrorOccurred)
        {
            if (_videoShown) { _videoShown = false; Send(HostProtocol.ZoomIn); }
        }
        else if (callback == HostProtocol.OnUnityMusicLoaded)
        {
            if (_musicRequested) { _musicRequested = false; _musicPlaying = true; Send(HostProtocol.SetMusicType, new MusicChoice(MusicType.Background)); Send(HostProtocol.PlayMusic); }
        }
        else if (callback == HostProtocol.OnGameQuit) BackKey();
    }

    private void Giggle()
    {
        // At most one a second, and never a pile of them waiting behind a long line.
        if (Now - _lastGiggle < 1 || _pending.Any(p => Giggles.Contains(p.Text))) return;
        _lastGiggle = Now;
        Speak(Giggles[_giggle++ % Giggles.Count]);
    }

    private void SearchVideo(string query)
    {
        var video = _videos.FindBest(query);
        if (video == null)
        {
            _engine.Log.Info($"Companion: no video about \"{query}\" in {_videos.Folder}");
            Speak($"I could not find a video about {query}. Shall we do something else?");
            return;
        }
        _engine.Log.Info($"Companion: plays {video} for \"{query}\"");
        _videoShown = true;
        Send(HostProtocol.ConvoPlayVideo, new MediaPath(FileService.FileUrl(video)));
    }

    /// <summary>
    /// The back key, as a phone host answers it: the camera room goes back to the island (as its
    /// home button does); on the island the child is asked before the app closes.
    /// </summary>
    private void BackKey()
    {
        if (_engine.Scenes.ActiveSceneName == Globals.Scenes.AR && !LeavePromptVisible)
        {
            _engine.Log.Info("Companion: back to the island");
            Send(HostProtocol.GoToHomeScene);
            return;
        }
        ToggleLeavePrompt();
    }

    /// <summary>The back key in a scene with no bridge to hear it (the platformer): the child is asked as on the island.</summary>
    public void BackKeyWithoutBridge()
    {
        if (!HasBridge) ToggleLeavePrompt();
    }

    private void ToggleLeavePrompt()
    {
        LeavePromptVisible = !LeavePromptVisible;
        _engine.Log.Info(LeavePromptVisible ? "Companion: " + LeaveQuestion : "Companion: staying on the island");
    }

    /// <summary>The answer to the leave prompt: yes closes the app, no keeps it open.</summary>
    public void AnswerLeave(bool leave)
    {
        if (!LeavePromptVisible) return;
        LeavePromptVisible = false;
        _engine.Log.Info(leave ? "Companion: leaving the island" : "Companion: staying on the island");
        if (leave) _engine.RequestQuit();
    }

    /// <summary>Sends what the child typed: the frog stops listening and the chat bot hears it.</summary>
    public void SubmitTyped()
    {
        var text = TalkBar.Take();
        Send(HostProtocol.StopListening);
        if (text != null) Say(text);
    }

    /// <summary>The talk bar changed: the frog listens while there is text in it.</summary>
    public void Typed(string characters)
    {
        if (TalkBar.Type(characters)) Send(HostProtocol.OnListening);
    }

    public void Erased()
    {
        if (TalkBar.Backspace()) Send(HostProtocol.StopListening);
    }

    /// <summary>One turn of the child to the chat bot.</summary>
    public void Say(string text)
    {
        _engine.Log.Info("Companion: the child says: " + Lilypad.Game.Common.GameSettings.Of(_engine).ChildWordsInLog(text));
        ChildEcho = text;
        _echoUntil = Now + EchoSeconds;
        Send(HostProtocol.VoiceInput, UserInputJson(text));
    }

    private string UserInputJson(string text) =>
        new JsonObject { ["text"] = text, ["access_token"] = _settings.AccessToken, ["profile_id"] = _settings.ProfileId }.ToJsonString();

    private void Show(string notice)
    {
        Notice = notice;
        _noticeUntil = Now + NoticeSeconds;
    }

    private double Now => _engine.Time.UnscaledTimeExact;

    /// <summary>Sends one of the bridge's host commands, as a host would (delivered at the start of the next frame).</summary>
    private void Send(Command command) => _engine.Messages.Send(AndroidNativeBridge.ObjectName, command);

    /// <summary>Sends a command with its payload as a value: the bridge gets it without reading any text.</summary>
    private void Send<TPayload>(Command<TPayload> command, TPayload payload) where TPayload : notnull =>
        _engine.Messages.Send(AndroidNativeBridge.ObjectName, command, payload);

    void IEngineSystem.AfterStep(GameEngine engine, bool fixedStep)
    {
        if (_disposed) return;
        if (_pumpAfterStep)
        {
            _pumpAfterStep = false;
            Pump();
        }
        if (fixedStep) return;
        if (_playing != null && Now > _playingDeadline)
        {
            _engine.Log.Warning($"Companion: no onPlaybackEnd for \"{_playing.Text}\"; going on");
            LineEnded();
        }
        if (_greetingClock is { } clock && clock.Elapsed.TotalSeconds >= GreetingWaitSeconds)
        {
            _greetingClock = null;
            if (!_spokeAnything) Speak(CanChat ? OwnGreeting : OwnGreetingWithoutChat);
        }
        if (Notice != null && Now >= _noticeUntil) Notice = null;
        if (ChildEcho != null && Now >= _echoUntil) ChildEcho = null;
        HandleKeys(engine.Input);
        WatchTappedTurn();
    }

    private void HandleKeys(InputState input)
    {
        if (LeavePromptVisible)
        {
            if (input.GetKeyDown("Y")) AnswerLeave(true);
            else if (input.GetKeyDown("N")) AnswerLeave(false);
            return;
        }
        if (input.GetKeyDown(TalkKey)) TalkPressed();
        else if (input.GetKeyUp(TalkKey)) TalkReleased();
        if (input.GetKeyDown(RepeatKey)) ToggleRepeatMode();
    }

    void IEngineSystem.Shutdown(GameEngine engine) => Dispose();

    /// <summary>A text to say and the sentences of it still to be synthesised.</summary>
    private sealed record Reply(string Text, Queue<(PartMaker Make, int Offset)> Parts);

    /// <summary>
    /// Makes one part on a worker and hands it, with its clip named <paramref name="clipName"/>, to
    /// <paramref name="playable"/> as soon as it can play (perhaps before it is whole); returns once it is made.
    /// </summary>
    private delegate void PartMaker(string clipName, Action<SpokenLine, AudioClip> playable);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.Scenes.SceneLoaded -= OnSceneLoaded;
        StopMicrophone();
        if (_recognizer.IsValueCreated) _recognizer.Value?.Dispose();
    }
}
