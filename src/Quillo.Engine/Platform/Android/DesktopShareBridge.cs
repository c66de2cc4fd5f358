/*
 * Imitates the few Android calls needed to share text, keeping intents as plain in-memory state. A
 * caller creates an intent with New, fills it through Call, wraps it with createChooser and passes
 * the result to startActivity on the object from CurrentActivity. Only that last call has an
 * outward effect: StartActivity unwraps the chooser, checks the send intent inside and puts its
 * text on the clipboard. The type of the state held by a PlatformObject, not its class name,
 * decides which methods it accepts.
 */
namespace Quillo.Engine.Platform.Android;

/// <summary>
/// The desktop's share sheet behind the Android bridge: it understands a "text/plain" send intent in a
/// chooser, started from the current activity, and shares its text the desktop way (clipboard plus a
/// short notice). Every other class or call fails with a clear error.
/// </summary>
public sealed class DesktopShareBridge(IClipboard clipboard, NoticeBoard notices) : IAndroidBridge
{
    public const string IntentClass = "android.content.Intent";
    public const string ActivityClass = "android.app.Activity";
    public const string ActionSend = "android.intent.action.SEND";
    public const string ActionChooser = "android.intent.action.CHOOSER";
    public const string ExtraSubject = "android.intent.extra.SUBJECT";
    public const string ExtraTitle = "android.intent.extra.TITLE";
    public const string ExtraText = "android.intent.extra.TEXT";
    public const string ExtraIntent = "android.intent.extra.INTENT";
    public const string CopiedNotice = "Copied to clipboard";

    /// <summary>The last text shared, for whoever wants to know (tests, the window's notice).</summary>
    public string? LastSharedText { get; private set; }

    /// <summary>
    /// Rises once per completed share; a rejected intent leaves it alone.
    /// </summary>
    public int ShareCount { get; private set; }

    /// <summary>
    /// Only intents can be created by name; an activity comes from CurrentActivity.
    /// </summary>
    public PlatformObject New(string className) => className == IntentClass
        ? new PlatformObject(this, IntentClass, new IntentState())
        : throw Unknown($"class {className}");

    public object? GetStatic(string className, string fieldName)
    {
        if (className != IntentClass)
        {
            throw Unknown($"class {className}");
        }
        return fieldName switch
        {
            "ACTION_SEND" => ActionSend,
            "ACTION_CHOOSER" => ActionChooser,
            "EXTRA_SUBJECT" => ExtraSubject,
            "EXTRA_TITLE" => ExtraTitle,
            "EXTRA_TEXT" => ExtraText,
            "EXTRA_INTENT" => ExtraIntent,
            _ => throw Unknown($"field {className}.{fieldName}"),
        };
    }

    public object? CallStatic(string className, string methodName, params object?[] args)
    {
        if (className == IntentClass && methodName == "createChooser")
        {
            // Needs exactly two arguments, and a null title is refused because null does not match
            // string.
            if (args.Length != 2 || args[0] is not PlatformObject { State: IntentState } target || args[1] is not string title)
            {
                throw new PlatformCallException("Intent.createChooser takes an intent and a title.");
            }
            var chooser = new IntentState { Action = ActionChooser };
            // Holds the send intent itself, not a copy, so extras put on it after the chooser is
            // made are still shared.
            chooser.Extras[ExtraIntent] = target;
            chooser.Extras[ExtraTitle] = title;
            return new PlatformObject(this, IntentClass, chooser);
        }
        throw Unknown($"static method {className}.{methodName}");
    }

    public object? Call(PlatformObject target, string methodName, params object?[] args)
    {
        switch (target.State)
        {
            case IntentState intent:
                return CallIntent(target, intent, methodName, args);
            // Gives null since there is no result to hand back; any other method on an activity
            // falls through to the error.
            case ActivityState when methodName == "startActivity":
                StartActivity(args);
                return null;
            default:
                throw Unknown($"method {target.ClassName}.{methodName}");
        }
    }

    /// <summary>
    /// Each call gives a new object, which is harmless because an activity carries no data.
    /// </summary>
    public PlatformObject CurrentActivity() => new(this, ActivityClass, new ActivityState());

    private static PlatformObject CallIntent(PlatformObject target, IntentState intent, string methodName, object?[] args)
    {
        switch (methodName)
        {
            // Returns the same intent so that calls can be chained. The pattern wants one non-null
            // string, so a null action ends in the unknown-method error.
            case "setAction" when args is [string action]:
                intent.Action = action;
                return target;
            case "setType" when args is [string type]:
                intent.Type = type;
                return target;
            // The value may be anything, null included, and replaces an earlier one under the same
            // key.
            case "putExtra" when args is [string key, var value]:
                intent.Extras[key] = value;
                return target;
            default:
                throw Unknown($"method Intent.{methodName} with {args.Length} argument(s)");
        }
    }

    private void StartActivity(object?[] args)
    {
        // Requires the chooser wrapper: a bare send intent passed straight to startActivity is
        // refused, as is a chooser without an intent among its extras.
        if (args is not [PlatformObject { State: IntentState chooser }] || chooser.Action != ActionChooser
            || !chooser.Extras.TryGetValue(ExtraIntent, out object? inner) || inner is not PlatformObject { State: IntentState send })
        {
            throw new PlatformCallException("This desktop can only start a chooser around a send intent.");
        }
        // Both are compared exactly, so "text/html" or an intent whose type was never set is
        // refused before the clipboard is touched.
        if (send.Action != ActionSend || send.Type != "text/plain")
        {
            throw new PlatformCallException($"This desktop cannot share an intent of action '{send.Action}' and type '{send.Type}'.");
        }
        // Missing or non-string text is shared as an empty string, not refused. The subject and
        // title extras are not read.
        string text = send.Extras.TryGetValue(ExtraText, out object? t) && t is string s ? s : "";
        // Comes first so that, if the clipboard throws, nothing is recorded as shared and no
        // notice claims a copy.
        clipboard.SetText(text);
        LastSharedText = text;
        ShareCount++;
        notices.Show(CopiedNotice);
    }

    private static PlatformCallException Unknown(string what) =>
        new($"The desktop share bridge does not know {what}.");

    private sealed class IntentState
    {
        public string? Action { get; set; }

        public string? Type { get; set; }

        /// <summary>
        /// Keys are case-sensitive, so they must match the Extra constants exactly.
        /// </summary>
        public Dictionary<string, object?> Extras { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Empty on purpose: its type alone lets Call recognise an activity.
    /// </summary>
    private sealed class ActivityState;
}
