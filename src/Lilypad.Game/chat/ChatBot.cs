using System.Collections;
using Lilypad.Engine;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using OpenAIChat.Chat;

namespace OpenAIChat;

/// <summary>
/// The frog's conversational side: turns the child's recognised words into chat requests and each
/// reply into speech by the host (onTextToSpeech) or a video search by the host (onSearchVideo).
/// Every failure ends, for the child, in one friendly message (onChatError). The conversation state
/// is the client's session id alone.
/// </summary>
public sealed class ChatBot : Component, ICommandReceiver
{
    CommandTable ICommandReceiver.Commands => HostProtocol.ChatBot;

    public const string SystemMessage =
        "You are a friendly and helpful frog in a kids app created by Puddlewick. Your purpose is to assist children with homework, tell engaging stories, and suggest fun games. Respond in a brief and humorous manner. Ensure your responses are age-appropriate, positive, and safe for children. You will always be brief so that your response isn't tedious to read and is easy to understand.";

    private const int MaxErrorLogLength = 2000;
    [Secret]
    private string? _lastToken;

    public const string ErrorMessage =
        "Oops, something went wrong! Please try again, I promise I'll be ready to hop into action! Ribbit!";

    /// <summary>The client component; linked by the scene.</summary>
    public OpenAIChatClient? _chatClient;

    private string? _locale;

    /// <summary>The chat service's base address, taken from the game's settings when the bot starts.</summary>
    private string? _baseAddress;

    protected override void Start()
    {
        if (_chatClient is null)
        {
            Log.Error("ChatBot on '" + Name + "' has no chat client linked; the chat stays off.");
            return;
        }
        _baseAddress = GameSettings.Of(Engine).ChatBaseUrl;
        _chatClient.Init(_baseAddress);
        _chatClient.SessionCreated += OnChatSessionCreated;
        _chatClient.Response += OnResponse;
        _chatClient.ResponseError += OnResponseError;
    }

    protected override void OnDestroy()
    {
        if (_chatClient is not null)
        {
            _chatClient.SessionCreated -= OnChatSessionCreated;
            _chatClient.Response -= OnResponse;
            _chatClient.ResponseError -= OnResponseError;
        }
    }

    public static string GetSystemMessage() => SystemMessage;

    /// <summary>The one text built from the chat language; the language itself travels as a header.</summary>
    public string GetLocaleMessage() => "Response in " + _locale;

    /// <summary>The video search function, built afresh for every request.</summary>
    public static Function GetSearchVideoFunction() => new()
    {
        name = Function.FunctionName.SEARCH_VIDEO,
        description = "Search for a YouTube video",
        parameters = new Parameters
        {
            type = "object",
            properties = new Properties
            {
                query = new Query { type = "string", description = "The name or search term for finding the video" },
            },
            required = ["query"],
        },
    };

    /// <summary>Opens (or re-opens) the conversation with the system message alone; a routine started by the bridge.</summary>
    public IEnumerator InitializeBot(UserInput input)
    {
        var request = new ChatRequest { system_message = GetSystemMessage() };
        _lastToken = input.access_token;
        _chatClient!.Chat(request, input.access_token, input.profile_id);
        yield return null;
    }

    /// <summary>Sends one turn of the child.</summary>
    public void ProcessInput(UserInput input)
    {
        try
        {
            var request = new ChatRequest
            {
                user_messages = [input.text ?? ""],
                functions = [GetSearchVideoFunction()],
            };
            if (string.IsNullOrEmpty(_chatClient!.SessionId))
            {
                request.system_message = GetSystemMessage();
            }
            Log.Info("Calling chat service id: " + _chatClient.SessionId);
            _lastToken = input.access_token;
            _chatClient.Chat(request, input.access_token, input.profile_id);
        }
        catch (Exception e)
        {
            Log.Error("There was an error while calling chat service: " + e.Message);
        }
    }

    /// <summary>
    /// Stores the chat language. It reaches the service as the "Accept-Language" header of every
    /// later request, once written as a language tag ("de_DE" becomes "de-DE"); a locale that is
    /// not a language tag is logged and sends no header.
    /// </summary>
    public void SetChatLanguage(string? locale)
    {
        Log.Info("New chat locale: " + locale);
        _locale = locale;
        if (_chatClient is null)
        {
            return;
        }
        var tag = ChatService.LanguageTag(locale);
        if (tag is null && !string.IsNullOrWhiteSpace(locale))
        {
            Log.Warning("The chat locale is not a language tag, so the chat service is not told about it: " + locale);
        }
        _chatClient.Language = tag;
    }

    public void ResetChat() => _chatClient?.ResetChat();

    private void OnChatSessionCreated(string sessionId) => Log.Info("New chat session created: " + sessionId);

    private void OnResponse(ChatResponse response)
    {
        var call = response.function_call;
        if (call is null || string.IsNullOrEmpty(call.name))
        {
            var words = (response.content ?? "").Trim();
            Log.Info("Says: " + GameSettings.Of(Engine).ChildWordsInLog(words));
            if (words.Length == 0)
            {
                Log.Warning("The chat reply holds no text, so the frog has nothing to say.");
            }
            StartSpeak(words);
            return;
        }
        Log.Info("Processing functions => " + call.name + ": " + call.arguments);
        if (call.name == Function.FunctionName.SEARCH_VIDEO)
        {
            SearchVideo(call.arguments);
            return;
        }
        Log.Info("Unknown function: " + call.name);
        OnChatError(ErrorMessage);
    }

    private void OnResponseError(HttpException exception)
    {
        // An error body is the service's text: it may be huge and may echo the request, token included.
        var text = UserInput.MaskTokenIn(exception.ToString(), _lastToken);
        Log.Info(string.Format("Response error: {0}", LogText.Cut(text, MaxErrorLogLength)));
        OnChatError(ErrorMessage);
    }

    private void StartSpeak(string text)
    {
        try
        {
            HostProtocol.OnTextToSpeech.Call(Engine, text);
        }
        catch (Exception e)
        {
            Log.Info("COULD NOT CALL NATIVE METHOD onTextToSpeech. Error: " + e.Message);
        }
    }

    /// <summary>
    /// The handler of "search_video". Arguments that are empty, not a JSON object, or without a
    /// query cannot become a search, so the child hears the friendly error instead of nothing.
    /// </summary>
    private void SearchVideo(string? text)
    {
        Log.Info("Video search Query: " + text);
        Arguments? arguments;
        try
        {
            arguments = ChatJson.DeserializeArguments(text);
        }
        catch (ChatJsonException e)
        {
            Log.Warning("The video search arguments are not a JSON object: " + e.Message);
            OnChatError(ErrorMessage);
            return;
        }
        if (arguments is null)
        {
            Log.Warning("The video search came without arguments.");
            OnChatError(ErrorMessage);
            return;
        }
        Log.Info("Parsed search Query : " + arguments.query);
        if (string.IsNullOrWhiteSpace(arguments.query))
        {
            Log.Warning("The video search arguments hold no query.");
            OnChatError(ErrorMessage);
            return;
        }
        try
        {
            HostProtocol.OnSearchVideo.Call(Engine, arguments.query);
        }
        catch (Exception e)
        {
            Log.Info("COULD NOT CALL NATIVE METHOD onSearchVideo. Error: " + e.Message);
        }
    }

    private void OnChatError(string text)
    {
        try
        {
            HostProtocol.OnChatError.Call(Engine, text);
        }
        catch (Exception e)
        {
            Log.Info("COULD NOT CALL NATIVE METHOD onChatError. Error: " + e.Message);
        }
    }
}
