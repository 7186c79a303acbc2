using System.Numerics;

namespace Convoy.Platform;

/// <summary>One request handed to the share sheet, as it stood when it was shown.</summary>
public sealed class SharedItem
{
    internal SharedItem(DateTime utcTime, string? filePath, byte[]? fileBytes, string subject, string text)
    {
        UtcTime = utcTime;
        FilePath = filePath;
        FileBytes = fileBytes;
        Subject = subject;
        Text = text;
    }

    public DateTime UtcTime { get; }

    /// <summary>The file added to the request; null when none was.</summary>
    public string? FilePath { get; }

    /// <summary>The file's content when the sheet was shown (the file itself may be overwritten later).</summary>
    public byte[]? FileBytes { get; }

    public string Subject { get; }

    public string Text { get; }

    /// <summary>Where the player sent it ("Messages", "Mail", "Copy"), "cancelled", or empty while the sheet is open.</summary>
    public string Choice { get; internal set; } = string.Empty;
}

/// <summary>
/// A request for the system's share sheet: add files, set the subject and the text, show it. A desktop
/// has no share sheet, so <see cref="Share"/> records the request in <see cref="ShareSheet"/> and shows
/// a small sheet of its own in the window.
/// </summary>
public sealed class NativeShare
{
    private readonly List<string> _files = [];
    private string _subject = string.Empty;
    private string _text = string.Empty;

    /// <summary>Adds a file by path; the content type is left to the sheet.</summary>
    public NativeShare AddFile(string path, string? mime = null)
    {
        _ = mime;
        if (!string.IsNullOrEmpty(path))
        {
            _files.Add(path);
        }

        return this;
    }

    public NativeShare SetSubject(string? subject)
    {
        _subject = subject ?? string.Empty;
        return this;
    }

    public NativeShare SetText(string? text)
    {
        _text = text ?? string.Empty;
        return this;
    }

    public void Share() => ShareSheet.Show(_files, _subject, _text);
}

/// <summary>The stand-in share sheet: what was shared, and the sheet on screen. Main thread only.</summary>
public static class ShareSheet
{
    public const string FolderName = "share";
    public const string FileName = "shared.jsonl";

    private static readonly List<SharedItem> _shared = [];

    /// <summary>Every request shown, oldest first.</summary>
    public static IReadOnlyList<SharedItem> Shared => _shared;

    /// <summary>The sheet on screen now, if any.</summary>
    public static ShareSheetScreen? Showing { get; internal set; }

    /// <summary>Drawing order of the sheet: above the game and its popups, below the ad screens.</summary>
    public static int SortingOrder { get; set; } = 20000;

    public static string LogFilePath => Path.Combine(Application.DataPath, FolderName, FileName);

    public static void Reset()
    {
        _shared.Clear();
        Showing = null;
        SortingOrder = 20000;
    }

    internal static void Show(IReadOnlyList<string> files, string subject, string text)
    {
        string? path = null;
        byte[]? bytes = null;
        if (files.Count > 0)
        {
            path = files[0];
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"Share: the file '{path}' cannot be read ({ex.Message}); it is left out.");
                path = null;
            }
        }

        var item = new SharedItem(Clock.UtcNow, path, bytes, subject, text);
        _shared.Add(item);
        var line = Json.Object(("time", item.UtcTime.ToString("O")), ("file", path), ("bytes", bytes?.Length ?? 0), ("subject", subject), ("text", text));
        JsonLinesFile.Append(LogFilePath, Json.Write(line), "share");
        Log.Info($"Share sheet: subject '{subject}', text '{text}'" + (path == null ? ", no file." : $", file {path} ({bytes!.Length} bytes)."));

        if (Showing != null)
        {
            Showing.Choose("cancelled");
        }

        Showing = ShareSheetScreen.Open(item);
    }
}

/// <summary>The small sheet shown for a share: what goes out, a row of places to send it, and cancel.</summary>
public sealed class ShareSheetScreen : MonoBehaviour
{
    public static readonly string[] Targets = ["Messages", "Mail", "Copy"];

    private static readonly Vector4 Backdrop = new(0f, 0f, 0f, 0.45f);
    private static readonly Vector4 Sheet = UIColor.FromBytes(246, 246, 250);
    private static readonly Vector4 Ink = UIColor.FromBytes(34, 38, 52);
    private static readonly Vector4 Muted = UIColor.FromBytes(110, 116, 130);
    private static readonly Vector4[] TargetColors = [UIColor.FromBytes(76, 205, 110), UIColor.FromBytes(66, 133, 244), UIColor.FromBytes(140, 146, 160)];

    // One picture for every sheet: each share points it at its file and bumps its version, so the
    // desktop reloads the file (it is overwritten by each share) and keeps one texture, not one per share.
    private static readonly Sprite PreviewSprite = new("SharedImage", SpriteKind.Texture);

    [NonSerialized]
    private SharedItem? _item;

    [field: NonSerialized]
    public IReadOnlyList<Button> TargetButtons { get; private set; } = [];

    [field: NonSerialized]
    public Button? CancelButton { get; private set; }

    /// <summary>The picture of the shared file, when one was shared.</summary>
    [field: NonSerialized]
    public Image? Preview { get; private set; }

    public SharedItem? Item => _item;

    internal static ShareSheetScreen? Open(SharedItem item)
    {
        if (Engine.CurrentOrNull == null)
        {
            return null;
        }

        var canvas = UI.CreateCanvas("ShareSheet", ShareSheet.SortingOrder);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var screen = canvas.GameObject.AddComponent<ShareSheetScreen>();
        screen._item = item;
        screen.Build(canvas);
        return screen;
    }

    /// <summary>Closes the sheet with the player's choice.</summary>
    public void Choose(string choice)
    {
        if (_item == null)
        {
            return;
        }

        _item.Choice = choice;
        Log.Info(choice == "cancelled" ? "Share sheet: cancelled." : $"Share sheet: sent to {choice}.");
        _item = null;
        if (ShareSheet.Showing == this)
        {
            ShareSheet.Showing = null;
        }

        GameObject.Destroy(GameObject);
    }

    private void Build(Canvas canvas)
    {
        var item = _item!;
        var dim = UI.CreatePanel(canvas, "Dim", Backdrop);
        dim.RaycastTarget = true;

        var hasPicture = item.FilePath != null;
        var height = hasPicture ? 1180f : 640f;
        var sheet = UI.CreateImage(canvas, "Sheet", new Vector2(1040f, height), new Vector2(0f, -960f + (height / 2f) + 20f), Sheet, Sprite.RoundedRect("ShareSheet", 48f));
        var top = height / 2f;
        var title = UI.CreateText(sheet, "Title", "Share", 56f, new Vector2(960f, 80f), new Vector2(0f, top - 70f), color: Ink);
        title.Bold = true;

        var y = top - 150f;
        if (hasPicture)
        {
            PreviewSprite.TexturePath = item.FilePath;
            PreviewSprite.MarkPixelsChanged();
            Preview = UI.CreateImage(sheet, "Preview", new Vector2(600f, 520f), new Vector2(0f, y - 260f), UIColor.White, PreviewSprite);
            Preview.PreserveAspect = true;
            Preview.RaycastTarget = false;
            y -= 560f;
        }

        var subject = UI.CreateText(sheet, "Subject", item.Subject, 44f, new Vector2(960f, 64f), new Vector2(0f, y - 20f), color: Ink);
        subject.Bold = true;
        subject.WordWrap = false;
        UI.CreateText(sheet, "Text", item.Text, 36f, new Vector2(960f, 110f), new Vector2(0f, y - 100f), color: Muted);

        var buttons = new List<Button>();
        for (var i = 0; i < Targets.Length; i++)
        {
            var target = Targets[i];
            var button = UI.CreateButton(sheet, "Btn" + target, new Vector2(280f, 120f), new Vector2(-310f + (i * 310f), -top + 230f), target, () => Choose(target),
                TargetColors[i], Sprite.RoundedRect("ShareTarget", 28f), 40f);
            var label = button.GetComponentInChildren<Text>()!;
            label.Color = UIColor.White;
            label.Bold = true;
            buttons.Add(button);
        }

        TargetButtons = buttons;
        CancelButton = UI.CreateButton(sheet, "BtnCancel", new Vector2(900f, 96f), new Vector2(0f, -top + 90f), "Cancel", () => Choose("cancelled"),
            new Vector4(0f, 0f, 0f, 0.06f), Sprite.RoundedRect("ShareCancel", 28f), 40f);
        CancelButton.GetComponentInChildren<Text>()!.Color = Ink;
    }
}
