using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kelvo.Engine;
using Kelvo.Touch.Components;

namespace Kelvo.Vemtro.Panels;

/// <summary>
/// An in-headset console of the newest engine log entries, coloured by level, with three level filters
/// and a clear button.
/// </summary>
/// <remarks>
/// Entries are captured from every thread under the lock of the message list; the text is redrawn on the
/// main thread every <see cref="ShowDelay"/> seconds while the component is enabled.
/// </remarks>
public sealed class DebugLogDisplay : Behaviour
{
    /// <summary>The levels of a captured entry.</summary>
    public enum LogType
    {
        Error = 0,
        Assert = 1,
        Warning = 2,
        Log = 3,
        Exception = 4,
    }

    /// <summary>One captured entry and its finished rich text.</summary>
    public sealed record Message(LogType Type, string Text)
    {
        public override string ToString() => Text;
    }

    private const string Separator = "---------------------------------------------------------";

    private readonly List<Message> _messages = new(1000);
    private int _prevMessageCount;
    private bool _showInfo = true;
    private bool _showWarning = true;
    private bool _showError = true;
    private StringBuilder _stringBuilder = new();
    private bool _subscribed;

    public float ShowDelay = 0.1f;
    public int ShowMax = 20;
    public int MaxCachedMessageCount = 1000;
    public TextMeshProUGUI? Output;
    public SceneObject? ScrollRect;
    public CapturePointerClick? Info;
    public CapturePointerClick? Warning;
    public CapturePointerClick? Error;
    public CapturePointerClick? ClearButton;
    public Color OnColor = new(0f, 1f, 0f, 1f);
    public Color OffColor = new(1f, 0f, 0f, 1f);

    /// <summary>How many entries the list holds now.</summary>
    public int MessageCount
    {
        get
        {
            lock (_messages)
            {
                return _messages.Count;
            }
        }
    }

    /// <summary>Captures one log entry; called on the thread that logs.</summary>
    public void HandleIncomingMessage(string condition, string stacktrace, LogType type)
    {
        lock (_messages)
        {
            var stamp = DateTime.Now.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture) +
                        DateTime.Now.ToString("fff", CultureInfo.InvariantCulture);
            var color = FindColorName.Perform(type);
            var text = type == LogType.Log
                ? "<color=" + color + ">" + stamp + ": " + condition + "</color>"
                : "<color=" + color + ">" + stamp + ": " + condition + "\n" + stacktrace + "</color>";
            _messages.Add(new Message(type, text));
            if (_messages.Count > MaxCachedMessageCount)
            {
                _messages.RemoveRange(0, _messages.Count - ShowMax);
            }
        }
    }

    /// <summary>Whether a level passes the filters.</summary>
    public bool IsDisplayed(LogType type) => type switch
    {
        LogType.Error => _showError,
        LogType.Warning => _showWarning,
        LogType.Log => _showInfo,
        _ => false,
    };

    /// <summary>Rebuilds the shown text when entries arrived since the last redraw.</summary>
    public void RefreshLogText() => Redraw(force: false);

    public void ClearLog()
    {
        lock (_messages)
        {
            _messages.Clear();
        }
        Redraw(force: true);
    }

    /// <summary>Flips a filter, colours its button and redraws at once.</summary>
    public void OnToggleFilter(CapturePointerClick? button, LogType filter)
    {
        bool now;
        switch (filter)
        {
            case LogType.Log:
                now = _showInfo = !_showInfo;
                break;
            case LogType.Warning:
                now = _showWarning = !_showWarning;
                break;
            case LogType.Error:
                now = _showError = !_showError;
                break;
            default:
                return;
        }
        Colour(button, now ? OnColor : OffColor);
        Redraw(force: true);
    }

    public IEnumerator ShowMessages()
    {
        while (true)
        {
            yield return new WaitForSeconds(ShowDelay);
            RefreshLogText();
        }
    }

    /// <remarks>Runs when the component first becomes active: starts capturing and wires the buttons.</remarks>
    protected override void Awake()
    {
        EngineLog.MessageLogged += OnEngineLog;
        _subscribed = true;
        _stringBuilder = new StringBuilder(ShowMax);
        Info?.Clicked.AddListener(() => OnToggleFilter(Info, LogType.Log));
        Warning?.Clicked.AddListener(() => OnToggleFilter(Warning, LogType.Warning));
        Error?.Clicked.AddListener(() => OnToggleFilter(Error, LogType.Error));
        Colour(Info, OnColor);
        Colour(Warning, OnColor);
        Colour(Error, OnColor);
        ClearButton?.Clicked.AddListener(ClearLog);
    }

    /// <remarks>Runs each time the component is enabled: starts the redraw routine.</remarks>
    protected override void OnEnable() => StartCoroutine(ShowMessages());

    /// <remarks>Runs each time the component is disabled: stops the redraw routine.</remarks>
    protected override void OnDisable() => StopAllCoroutines();

    /// <remarks>Runs when the component is destroyed: stops capturing.</remarks>
    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            EngineLog.MessageLogged -= OnEngineLog;
            _subscribed = false;
        }
    }

    private void OnEngineLog(LogLevel level, string message)
    {
        var type = level switch
        {
            LogLevel.Error => LogType.Error,
            LogLevel.Warning => LogType.Warning,
            _ => LogType.Log,
        };
        // The engine's log carries no stack trace; the writer's own is the useful one for warnings and errors.
        var stack = type == LogType.Log ? string.Empty : new StackTrace(2, false).ToString().TrimEnd();
        HandleIncomingMessage(message, stack, type);
    }

    private void Redraw(bool force)
    {
        string text;
        lock (_messages)
        {
            if (!force && _messages.Count == _prevMessageCount)
            {
                return;
            }
            _prevMessageCount = _messages.Count;
            _stringBuilder.Clear();
            var shown = 0;
            for (var i = _messages.Count - 1; i >= 0 && shown < ShowMax; i--)
            {
                var message = _messages[i];
                if (!IsDisplayed(message.Type))
                {
                    continue;
                }
                _stringBuilder.Append(message.Text).Append('\n').Append(Separator).Append('\n');
                shown++;
            }
            text = _stringBuilder.ToString();
        }
        if (Output is not null)
        {
            Output.text = text;
        }
    }

    private static void Colour(CapturePointerClick? button, Color color)
    {
        if (button?.GetComponent<Image>() is { } image)
        {
            image.color = color;
        }
    }
}
