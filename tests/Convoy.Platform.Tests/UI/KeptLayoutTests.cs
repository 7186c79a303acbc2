/*
 * Plays one edit on the same UI twice, once with UISystem.VisitEverything set and once without,
 * and requires the recorded text of both runs to match. Play builds a Fixture, applies the edit
 * picked by name, and runs frames; the Recorder component snapshots in LateUpdate and a FrameEnded
 * handler snapshots again, both through Fixture.Snap into one list. The lists are compared entry
 * by entry, so an edit must play the same frames in both runs. A second test compares a canvas
 * whose scale factor was read before a change with a new canvas given the same scaler settings.
 */
using System.Globalization;
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Platform.Tests.UserInterface;

/// <summary>
/// The layout pass visits only the objects that changed (or sit below a change) and keeps the results and the draw
/// list of the rest. After every kind of edit, every pass must give what a pass that lays out every object gives:
/// placement, alpha, clip, raycast blocking, what is drawn and in which order, what the pointer hits, the buttons'
/// tints, feedback scales and state events.
/// </summary>
public class KeptLayoutTests
{
    /// <summary>
    /// The pointer is parked here before the edit, and the press on the scaling button is released
    /// here, so that release comes at a different place from the press.
    /// </summary>
    private static readonly Vector2 Away = new(1075f, 5f);

    /// <summary>
    /// An edit gets the fixture and the pointer and runs between the opening frames and the last
    /// four. It may play frames of its own, which are recorded too. It must not depend on anything
    /// that differs between the two runs, such as the VisitEverything flag, or the snapshots could
    /// not be compared.
    /// </summary>
    private static readonly Dictionary<string, Action<Fixture, UITestPointer>> Edits = new()
    {
        ["nothing"] = (_, _) => { },
        ["item moved"] = (f, _) => f.Item.RectTransform.AnchoredPosition = new Vector2(-50f, 30f),
        ["item scaled"] = (f, _) => f.Item.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1f),
        ["item turned"] = (f, _) => f.Item.Transform.LocalRotation = Rotation.Euler(0f, 0f, 25f),
        ["item anchors"] = (f, _) => f.Item.RectTransform.SetAnchors(new Vector2(0.1f, 0.2f), new Vector2(0.7f, 0.9f)),
        ["item pivot"] = (f, _) => f.Item.RectTransform.Pivot = new Vector2(0f, 1f),
        ["item size"] = (f, _) => f.Item.RectTransform.SizeDelta = new Vector2(90f, 40f),
        ["item feedback scale"] = (f, _) => f.Item.RectTransform.FeedbackScale = 0.8f,
        ["item given the value it has"] = (f, _) => f.Item.RectTransform.SizeDelta = f.Item.RectTransform.SizeDelta,
        ["panel resized"] = (f, _) => f.Panel.RectTransform.SizeDelta = new Vector2(600f, 900f),
        ["masked object turned"] = (f, _) => f.Masked.Transform.LocalRotation = Rotation.Euler(0f, 0f, -30f),
        ["group alpha"] = (f, _) => f.Group.Alpha = 0.3f,
        ["group lets the pointer through"] = (f, _) => f.Group.BlocksRaycasts = false,
        ["group not interactable"] = (f, _) => f.Group.Interactable = false,
        ["inner group ignores the groups above"] = (f, _) => f.Inner.IgnoreParentGroups = true,
        ["group switched off"] = (f, _) => f.Group.Enabled = false,
        ["group switched off and on a frame later"] = (f, p) =>
        {
            // The frame in between is the point of this edit: a pass has to see the group off
            // before it comes back. Without it the two writes would cancel out before any pass
            // ran, and the case would equal "nothing".
            f.Group.Enabled = false;
            p.Frame();
            f.Group.Enabled = true;
        },
        ["mask switched off"] = (f, _) => f.Masked.GetComponent<RectMask>()!.Enabled = false,
        ["graphic switched off"] = (f, _) => f.Item.Enabled = false,
        ["graphic switched off and on a frame later"] = (f, p) =>
        {
            f.Item.Enabled = false;
            p.Frame();
            f.Item.Enabled = true;
        },
        ["graphic destroyed"] = (f, _) => GameObject.Destroy(f.Item),
        ["object hidden"] = (f, _) => f.Sub.GameObject.SetActive(false),
        ["panel hidden and shown a frame later"] = (f, p) =>
        {
            // A pass runs while the panel and what is below it are inactive, so results kept from
            // before the hiding must be right again, or be worked out anew, once it is shown.
            f.Panel.GameObject.SetActive(false);
            p.Frame();
            f.Panel.GameObject.SetActive(true);
        },
        ["object destroyed"] = (f, _) => GameObject.Destroy(f.Sub.GameObject),
        ["object created"] = (f, _) => UI.CreateImage(f.Item, "New", new Vector2(30f, 30f), new Vector2(-20f, 20f)),
        ["object copied in"] = (f, _) => GameObject.Instantiate(f.Sub.GameObject, f.Masked.Transform),
        ["rectangle and graphic added to a bare child"] = (f, _) =>
        {
            // Bare starts as a plain GameObject below Item, with no rectangle. This turns an
            // object that an earlier pass found without a RectTransform into one that has to be
            // placed and drawn.
            f.Bare.AddComponent<RectTransform>().SizeDelta = new Vector2(20f, 20f);
            f.Bare.AddComponent<Image>();
        },
        ["object moved to another parent"] = (f, _) => f.Item.Transform.SetParent(f.Side.Transform, worldPositionStays: false),
        ["object made the last sibling"] = (f, _) => f.Tint.Transform.SetAsLastSibling(),
        ["button not interactable"] = (f, _) => f.Tint.Interactable = false,
        ["button label moved, then the button not interactable"] = (f, _) =>
        {
            // Child 0 is moved through its plain Transform rather than through AnchoredPosition,
            // and the button changes before the next pass, so one pass has to handle a moved child
            // and a new button state together.
            f.Tint.Transform.GetChild(0).LocalPosition = new Vector3(3f, 4f, 0f);
            f.Tint.Interactable = false;
        },
        ["button colours"] = (f, _) => f.Tint.Colors = ColorBlock.Default with { Normal = new Vector4(1f, 0.5f, 0.25f, 1f) },
        ["button shows a scale instead"] = (f, p) =>
        {
            // The transition is switched first so that the press that follows is answered in the
            // new way. The button is not released, so the closing frames run with it held down.
            f.Tint.Transition = ButtonTransition.Scale;
            p.Press(p.ScreenCenterOf(f.Tint));
        },
        ["button tints another graphic"] = (f, _) => f.Tint.TargetGraphic = f.Side,
        ["tint written from outside"] = (f, _) => f.Tint.GetComponent<Image>()!.TintColor = new Vector4(1f, 0f, 0f, 1f),
        ["pointer over a button"] = (f, p) => p.MoveTo(p.ScreenCenterOf(f.Tint)),
        ["pointer pressed and released on a scaling button"] = (f, p) =>
        {
            p.Press(p.ScreenCenterOf(f.Scale));
            p.Release(Away);
        },
        ["pressed scale changed while pressed"] = (f, p) =>
        {
            // The press comes first: the new PressedScale reaches a button already held down,
            // whose feedback has to follow the value although its state does not change again.
            p.Press(p.ScreenCenterOf(f.Scale));
            f.Scale.PressedScale = 0.5f;
        },
        ["pointer over the first of two buttons tinting one graphic"] = (f, p) =>
        {
            // Both buttons now write the tint of the same image, so the result depends on which of
            // them writes last. The frame lets both take up the shared target before the pointer
            // arrives, which then changes the state of only the first one.
            f.Scale.Transition = ButtonTransition.ColorTint;
            f.Scale.TargetGraphic = f.Tint.GetComponent<Image>();
            p.Frame();
            p.MoveTo(p.ScreenCenterOf(f.Tint));
        },
        ["screen size"] = (_, _) => (Screen.Width, Screen.Height) = (720, 1280),
        ["canvas scaler"] = (f, _) => f.Main.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(720f, 1280f),
        ["canvas order"] = (f, _) => f.Over.SortingOrder = -1,
        ["canvas switched off"] = (f, _) => f.Over.Enabled = false,
        ["canvas switched off and on a frame later"] = (f, p) =>
        {
            // Objects move in both canvases while this one is off. Cover's move must not be lost:
            // it happens when its canvas is not shown, and has to appear once the canvas is back
            // on a frame later.
            f.Over.Enabled = false;
            f.Item.RectTransform.AnchoredPosition = new Vector2(10f, 10f);
            f.Cover.RectTransform.AnchoredPosition = new Vector2(0f, 0f);
            p.Frame();
            f.Over.Enabled = true;
        },
        ["object above the canvas moved"] = (f, _) => f.Holder.Transform.LocalPosition = new Vector3(5f, 0f, 0f),
        ["group not interactable above the canvas"] = (f, _) => f.Holder.AddComponent<CanvasGroup>().Interactable = false,
        ["canvas carried under a group that is not interactable"] = (f, _) => f.Holder.Transform.SetParent(f.Locked.Transform),
        ["canvas switched off, an object in it hidden, on a frame later"] = (f, p) =>
        {
            // Cover is hidden while its canvas is already off, and the canvas returns without it.
            // A kept draw list of this canvas that still named Cover would show up in the
            // snapshot.
            f.Over.Enabled = false;
            f.Cover.GameObject.SetActive(false);
            p.Frame();
            f.Over.Enabled = true;
        },
        ["list dragged and let go"] = (f, p) => p.Drag(new Vector2(340f, 1450f), new Vector2(340f, 1150f), steps: 4),
        ["list scrolled by the wheel"] = (f, p) =>
        {
            // The pointer is moved first so that the scroll posted next has a position over the
            // list to act on.
            p.MoveTo(new Vector2(340f, 1400f));
            f.Host.Engine.GetSystem<UISystem>().PostScroll(-1f);
        },
        ["cell added to the list"] = (f, _) => UI.CreateImage(f.List.Content!, "Cell", Vector2.Zero),
        ["item moved between the two passes of a frame"] = (f, _) => f.Recorder.Late = () => f.Item.RectTransform.AnchoredPosition = new Vector2(40f, -40f),
        ["object hidden between the two passes of a frame"] = (f, _) => f.Recorder.Late = () => f.Sub.GameObject.SetActive(false),
    };

    /// <summary>
    /// Only names are handed to xUnit; the test looks the delegate up in Edits. A new entry in the
    /// dictionary therefore becomes a test case with no further change.
    /// </summary>
    public static TheoryData<string> EditNames => [.. Edits.Keys];

    [Theory]
    [MemberData(nameof(EditNames))]
    public void Every_pass_after_an_edit_gives_what_a_pass_over_every_object_gives(string edit)
    {
        // The two runs share no fixture: Play builds a new one for each call. The full run is the
        // reference, so it is passed as the expected value below.
        var kept = Play(edit, visitEverything: false);
        var full = Play(edit, visitEverything: true);
        // Checked before the loop because a shorter kept list would fail on the index, and a
        // longer one would pass with its last snapshots unread.
        Assert.Equal(full.Count, kept.Count);
        for (var i = 0; i < full.Count; i++)
        {
            Assert.Equal(full[i], kept[i]);
        }
    }

    /// <summary>
    /// These run after the canvas's ScaleFactor has been read once, so a factor that was kept and
    /// not refreshed shows as a difference. Most change a single input of the factor, to tell which
    /// one a failure comes from.
    /// </summary>
    private static readonly Dictionary<string, Action<Canvas>> ScalerEdits = new()
    {
        ["nothing"] = _ => { },
        ["screen width"] = _ => Screen.Width = 720,
        ["screen height"] = _ => Screen.Height = 1000,
        ["reference width"] = c => c.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(800f, 1920f),
        ["reference height"] = c => c.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(1080f, 1500f),
        ["match"] = c => c.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 0.75f,
        ["expand and back"] = c =>
        {
            var scaler = c.GetComponent<CanvasScaler>()!;
            scaler.ScreenMatchMode = ScreenMatchMode.Expand;
            // The read is needed for its effect: it makes the factor be worked out in Expand mode
            // before the mode goes back. Without it the scaler would only see its old mode again.
            _ = c.ScaleFactor;
            scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        },
        ["constant size"] = c => c.GetComponent<CanvasScaler>()!.UiScaleMode = ScaleMode.ConstantPixelSize,
        ["scaler switched off"] = c => c.GetComponent<CanvasScaler>()!.Enabled = false,
        ["scaler destroyed"] = c => GameObject.Destroy(c.GetComponent<CanvasScaler>()),
        ["scaler added"] = c =>
        {
            // The frame carries out the destruction, and the read after it makes the canvas look
            // for a scaler when there is none. Only then is a new one added, so a remembered "no
            // scaler" would be caught.
            GameObject.Destroy(c.GetComponent<CanvasScaler>());
            Engine.Current.Frame(0f);
            _ = c.ScaleFactor;
            c.GameObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.3f;
        },
    };

    public static TheoryData<string> ScalerEditNames => [.. ScalerEdits.Keys];

    /// <summary>The canvas keeps its scaler and the scaler its last blended factor: after a change the factor must be what a fresh canvas in that state gives, to the bit.</summary>
    [Theory]
    [MemberData(nameof(ScalerEditNames))]
    public void A_kept_scale_factor_is_the_one_a_fresh_canvas_gives(string edit)
    {
        using var scope = new UIScope(1000, 1700);
        using var host = new HeadlessHost();
        var kept = UI.CreateCanvas("Kept", matchWidthOrHeight: 0.4f);
        // Fills whatever the canvas and scaler keep before the edit. Without this read the factor
        // might be worked out for the first time afterwards, and the test would prove nothing.
        _ = kept.ScaleFactor;
        ScalerEdits[edit](kept);
        host.Frame(); // a destroyed component leaves at the end of the frame

        var fresh = UI.CreateCanvas("Fresh", matchWidthOrHeight: 0.4f);
        // The fresh canvas loses its own scaler so that it can match either outcome: if the edit
        // left the kept canvas without one, it stays without; otherwise it gets a new scaler with
        // the settings copied over.
        GameObject.Destroy(fresh.GetComponent<CanvasScaler>());
        host.Frame();
        if (kept.GetComponent<CanvasScaler>() is { } scaler)
        {
            var copy = fresh.GameObject.AddComponent<CanvasScaler>();
            (copy.UiScaleMode, copy.ReferenceResolution, copy.ScreenMatchMode, copy.MatchWidthOrHeight, copy.ScaleFactor, copy.Enabled) =
                (scaler.UiScaleMode, scaler.ReferenceResolution, scaler.ScreenMatchMode, scaler.MatchWidthOrHeight, scaler.ScaleFactor, scaler.Enabled);
        }

        // Comparing bit patterns allows no tolerance and even tells 0 from -0, which float
        // equality does not.
        Assert.Equal(BitConverter.SingleToInt32Bits(fresh.ScaleFactor), BitConverter.SingleToInt32Bits(kept.ScaleFactor));
    }

    /// <summary>Builds the fixture, plays two frames, the edit and four more frames; what the UI shows after each pass of every frame.</summary>
    private static List<string> Play(string edit, bool visitEverything)
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        // Set before the fixture exists, so that no pass over its objects runs in the other mode.
        host.Engine.GetSystem<UISystem>().VisitEverything = visitEverything;
        var pointer = new UITestPointer(host);
        var fixture = Fixture.Build(host);
        // Taken at the end of a frame, this snapshot sees what the Late edit did; the Recorder's
        // snapshot of the same frame does not.
        host.FrameEnded += () => fixture.Snap("frame");
        pointer.MoveTo(Away);
        pointer.Frame();
        Edits[edit](fixture, pointer);
        // Several frames follow because a wrong kept result may appear only in a later pass, and
        // because a scroll or a button's feedback may go on after the edit.
        for (var i = 0; i < 4; i++)
        {
            pointer.Frame();
        }

        return fixture.Snaps;
    }

    /// <summary>Records what the first pass of a frame left (late scripts run between the two passes), then runs an edit once.</summary>
    private sealed class Recorder : MonoBehaviour
    {
        public Fixture? Fixture { get; set; }

        public Action? Late { get; set; }

        protected internal override void LateUpdate()
        {
            // The snapshot is taken before the edit, so "first pass" shows the state without it.
            // Late is cleared before the call, so later frames do not repeat the edit. Fixture is
            // null until Build assigns it, and then nothing is recorded.
            Fixture?.Snap("first pass");
            var late = Late;
            Late = null;
            late?.Invoke();
        }
    }

    /// <summary>
    /// Two canvases: the main one, under a bare object (beside one with a group that locks controls), holds a faded panel with a tinting button, a masked object
    /// with an image, a child image and a bare child, a scaling button, and an image beside the panel; the one over
    /// it holds one image and a scrolling grid of eight cells.
    /// </summary>
    private sealed class Fixture
    {
        public required HeadlessHost Host { get; init; }

        public required GameObject Holder { get; init; }

        /// <summary>
        /// Has no children at first; one edit moves Holder, and the main canvas with it, below this
        /// group.
        /// </summary>
        public required GameObject Locked { get; init; }

        public required Canvas Main { get; init; }

        public required Canvas Over { get; init; }

        public required Image Panel { get; init; }

        public required CanvasGroup Group { get; init; }

        public required CanvasGroup Inner { get; init; }

        public required Button Tint { get; init; }

        public required RectTransform Masked { get; init; }

        public required Image Item { get; init; }

        public required Image Sub { get; init; }

        public required GameObject Bare { get; init; }

        public required Button Scale { get; init; }

        public required Image Side { get; init; }

        public required Image Cover { get; init; }

        public required ScrollRect List { get; init; }

        public required Recorder Recorder { get; init; }

        /// <summary>
        /// Grows over the whole run, and a snapshot prints all of it, so a missing, extra or
        /// misplaced state event shows from the pass where it happened onwards.
        /// </summary>
        public List<string> Events { get; } = [];

        public List<string> Snaps { get; } = [];

        public static Fixture Build(HeadlessHost host)
        {
            var holder = new GameObject("Holder");
            var locked = new GameObject("Locked");
            locked.AddComponent<CanvasGroup>().Interactable = false;
            var main = UI.CreateCanvas("Main");
            main.Transform.SetParent(holder.Transform, worldPositionStays: false);
            var over = UI.CreateCanvas("Over", sortingOrder: 2);
            var panel = UI.CreateImage(main, "Panel", new Vector2(800f, 1200f));
            var group = panel.GameObject.AddComponent<CanvasGroup>();
            group.Alpha = 0.8f;
            var tint = UI.CreateButton(panel, "Tint", new Vector2(300f, 120f), new Vector2(0f, 400f), label: "GO");
            var masked = UI.CreateImage(panel, "Masked", new Vector2(400f, 300f)).RectTransform;
            masked.GameObject.AddComponent<RectMask>();
            var inner = masked.GameObject.AddComponent<CanvasGroup>();
            // The two nested groups have different alphas below 1, so switching one off or
            // ignoring the outer one has something to change in EffectiveAlpha.
            inner.Alpha = 0.5f;
            // Placed from the mask's centre, the item reaches 150 + 100 = 250 to the side where
            // the mask ends at 200, so it is cut by the clip and not merely inside it.
            var item = UI.CreateImage(masked, "Item", new Vector2(200f, 200f), new Vector2(150f, 100f));
            var sub = UI.CreateImage(item, "Sub", new Vector2(80f, 80f), new Vector2(60f, -60f));
            var bare = new GameObject("Bare");
            bare.Transform.SetParent(item.Transform, worldPositionStays: false);
            var scale = UI.CreateButton(panel, "Scale", new Vector2(300f, 120f), new Vector2(0f, -400f));
            scale.Transition = ButtonTransition.Scale;
            var side = UI.CreateImage(main, "Side", new Vector2(200f, 200f), new Vector2(-400f, -800f));
            var cover = UI.CreateImage(over, "Cover", new Vector2(300f, 300f), new Vector2(300f, 700f));
            // At three to a row, eight cells of 100 with gaps of 10 need three rows, 3 * 100 + 2 *
            // 10 = 320, more than the height of 300, which leaves the list something to scroll.
            // The cells are created with zero size and rely on the grid for theirs.
            var list = UI.CreateScrollGrid(over, "List", new Vector2(400f, 300f), new Vector2(100f, 100f), new Vector2(10f, 10f), position: new Vector2(-200f, -550f));
            for (var i = 0; i < 8; i++)
            {
                UI.CreateImage(list.Content!, "Cell", Vector2.Zero);
            }
            // Sits outside both canvases, so hiding, destroying or moving UI objects does not stop
            // the recording.
            var recorder = new GameObject("Recorder").AddComponent<Recorder>();
            var fixture = new Fixture
            {
                Host = host,
                Holder = holder,
                Locked = locked,
                Main = main,
                Over = over,
                Panel = panel,
                Group = group,
                Inner = inner,
                Tint = tint,
                Masked = masked,
                Item = item,
                Sub = sub,
                Bare = bare,
                Scale = scale,
                Side = side,
                Cover = cover,
                List = list,
                Recorder = recorder,
            };
            // Set afterwards because the two refer to each other: the fixture requires its
            // recorder when it is created.
            recorder.Fixture = fixture;
            tint.StateChanged += (b, s) => fixture.Events.Add($"{b.Name} {s}");
            scale.StateChanged += (b, s) => fixture.Events.Add($"{b.Name} {s}");
            return fixture;
        }

        /// <summary>Everything the pass leaves for drawing and hit testing, floats to the bit.</summary>
        public void Snap(string when)
        {
            var ui = Host.Engine.GetSystem<UISystem>();
            var lines = new List<string> { when, "canvases " + string.Join(",", ui.Canvases.Select(c => c.Name)) };
            foreach (var canvas in new[] { Main, Over })
            {
                lines.Add($"{canvas.Name} draws {string.Join(",", canvas.Graphics.Select(g => g.Name))}");
            }

            // Inactive objects are included, so values left on hidden ones must agree as well.
            // Over is walked separately because it is not below Holder.
            foreach (var rt in Holder.GetComponentsInChildren<RectTransform>(includeInactive: true)
                .Concat(Over.GetComponentsInChildren<RectTransform>(includeInactive: true)))
            {
                lines.Add($"{rt.Name}: drawn {rt.IsDrawn} rect {F(rt.ScreenRect)} pivot {F(rt.ScreenPivot)} turn {F(rt.ScreenRotation)} "
                    + $"scale {F(rt.ScreenScale)} matrix {F(rt.ScreenMatrix)} own {F(rt.PassRect)} alpha {F(rt.EffectiveAlpha)} "
                    + $"clip {rt.HasClip} {F(rt.ClipRect)} blocks {rt.BlocksRaycasts} feedback {F(rt.FeedbackScale)}");
            }

            // Both buttons and the graphics they tint in the edits are below Holder, so this walk
            // is enough for the tints.
            foreach (var g in Holder.GetComponentsInChildren<Graphic>(includeInactive: true))
            {
                lines.Add($"{g.Name} tint {F(g.TintColor)}");
            }

            // What the pointer would hit, over a grid of points.
            var hits = new List<string>();
            // The bounds are read from Screen at the time of the snapshot, so the grid follows the
            // "screen size" edit: 720 by 1280 gives 12 * 16 = 192 points. A point that hits
            // nothing is written as "-", which keeps the positions in the list aligned.
            for (var y = 0; y < Screen.Height; y += 80)
            {
                for (var x = 0; x < Screen.Width; x += 60)
                {
                    hits.Add(ui.Raycast(new Vector2(x, y))?.Name ?? "-");
                }
            }

            lines.Add("hits " + string.Join(",", hits));
            lines.Add("events " + string.Join(",", Events));
            Snaps.Add(string.Join("\n", lines));
        }

        /// <summary>
        /// Round-trip format gives neighbouring floats different text (0.1 and 0.10000001), so
        /// comparing strings is as strict as comparing values. The invariant culture keeps the
        /// decimal sign the same on any machine.
        /// </summary>
        private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

        private static string F(Vector2 v) => $"{F(v.X)} {F(v.Y)}";

        private static string F(Vector4 v) => $"{F(v.X)} {F(v.Y)} {F(v.Z)} {F(v.W)}";

        private static string F(Rect r) => $"{F(r.X)} {F(r.Y)} {F(r.Width)} {F(r.Height)}";

        private static string F(Matrix3x2 m) => $"{F(m.M11)} {F(m.M12)} {F(m.M21)} {F(m.M22)} {F(m.M31)} {F(m.M32)}";
    }
}
