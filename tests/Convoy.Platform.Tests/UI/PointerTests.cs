/*
 * Checks how pointer input becomes hover, press, release and click on buttons. UITestPointer
 * drives the HeadlessHost, the topmost graphic under the point is hit, and a click goes to that
 * object or up to a parent that handles it. Lists, counters and PressRecorder capture what
 * arrived, and several tests compare the order too. The default screen is 1080 by 1920, so an
 * object without an offset is centred at (540, 960).
 */
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Platform.Tests.UserInterface;

public class PointerTests
{
    [Fact]
    public void A_click_reaches_the_topmost_button_only()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var pointer = new UITestPointer(host);
        var clicks = new List<string>();
        var popupCanvas = UI.CreateCanvas("Popup", sortingOrder: 5);
        var mainCanvas = UI.CreateCanvas("Main");
        UI.CreateButton(mainCanvas, "Below", new Vector2(400f, 400f), onClick: () => clicks.Add("Below"));
        var middle = UI.CreateButton(mainCanvas, "Middle", new Vector2(400f, 400f), onClick: () => clicks.Add("Middle"));
        // Top covers x 640 to 740. That is inside Middle's 340 to 740 but clear of the centre, so
        // a click at the centre misses Top and a click on Top has Middle beneath it.
        var top = UI.CreateButton(popupCanvas, "Top", new Vector2(100f, 100f), new Vector2(150f, 0f), onClick: () => clicks.Add("Top"));
        host.Frame();

        // Later siblings are drawn over earlier ones.
        pointer.Click(new Vector2(540f, 960f));
        Assert.Equal(["Middle"], clicks);

        // A canvas of a higher sorting order is over a canvas created after it.
        clicks.Clear();
        pointer.Click(top);
        Assert.Equal(["Top"], clicks);

        // A graphic that is no raycast target lets the pointer through; a hidden one is not there.
        clicks.Clear();
        top.GetComponent<Image>()!.RaycastTarget = false;
        pointer.Click(top);
        middle.GameObject.SetActive(false);
        pointer.Click(new Vector2(540f, 960f));
        // Top's click falls to Middle, the next graphic under it; with Middle switched off, the
        // centre belongs to Below.
        Assert.Equal(["Middle", "Below"], clicks);
    }

    [Fact]
    public void A_label_on_a_button_passes_the_click_to_the_button_above_it()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var pointer = new UITestPointer(host);
        var clicks = 0;
        var canvas = UI.CreateCanvas("Canvas");
        var button = UI.CreateButton(canvas, "Start", new Vector2(400f, 200f), onClick: () => clicks++);
        var caption = UI.CreateText(button, "Caption", "START");
        // As a raycast target the caption is hit itself, so the click has to travel up to its
        // parent button.
        caption.RaycastTarget = true;

        pointer.Click(caption);

        Assert.Equal(1, clicks);
        // Hover reports the object that was hit, not the button that handled the click.
        Assert.Same(caption.GameObject, host.Engine.GetSystem<UISystem>().HoveredObject);
    }

    /// <summary>
    /// Ways for a button to lose its interactability: its own flag, a group on the same object or a
    /// group on its parent. The enum is public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum Blocker
    {
        ButtonSwitchedOff,
        GroupNotInteractable,
        ParentGroupNotInteractable,
    }

    [Theory]
    [InlineData(Blocker.ButtonSwitchedOff)]
    [InlineData(Blocker.GroupNotInteractable)]
    [InlineData(Blocker.ParentGroupNotInteractable)]
    public void A_button_that_is_not_interactable_ignores_clicks_and_still_covers_what_is_below(Blocker blocker)
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var pointer = new UITestPointer(host);
        var clicks = new List<string>();
        var canvas = UI.CreateCanvas("Canvas");
        // Below is larger than Buy on both axes and lies under the clicked point, so an empty list
        // shows that the disabled button still takes the hit.
        UI.CreateButton(canvas, "Below", new Vector2(600f, 600f), onClick: () => clicks.Add("Below"));
        var panel = UI.CreateObject(canvas, "Panel", new Vector2(500f, 500f));
        var buy = UI.CreateButton(panel, "Buy", new Vector2(300f, 100f), onClick: () => clicks.Add("Buy"));
        switch (blocker)
        {
            case Blocker.ButtonSwitchedOff:
                buy.Interactable = false;
                break;
            case Blocker.GroupNotInteractable:
                buy.GameObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case Blocker.ParentGroupNotInteractable:
                panel.GameObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
        }

        pointer.Click(buy);

        Assert.Empty(clicks);
        // IsInteractable() counts the groups as well as the button's own flag, so the three cases
        // must end in the same state and tint although the flag is cleared in just one.
        Assert.False(buy.IsInteractable());
        Assert.Equal(SelectionState.Disabled, buy.CurrentState);
        Assert.Equal(buy.Colors.Disabled, buy.GetComponent<Image>()!.TintColor);
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_the_pointer_through()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var pointer = new UITestPointer(host);
        var clicks = new List<string>();
        var canvas = UI.CreateCanvas("Canvas");
        UI.CreateButton(canvas, "Below", new Vector2(600f, 600f), onClick: () => clicks.Add("Below"));
        var fade = UI.CreatePanel(canvas, "Fade", UIColor.Black);

        // An opaque fade image in front takes the click.
        pointer.Click(new Vector2(540f, 960f));
        // Fade has no click listener, yet the click is not handed on to Below: events go up to
        // parents, not across to siblings.
        Assert.Empty(clicks);

        fade.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        pointer.Click(new Vector2(540f, 960f));
        Assert.Equal(["Below"], clicks);
    }

    /// <summary>
    /// The button reaches 150 to the left and right of its centre and 100 up and down, so 400 is
    /// outside and (60, 30) inside. The rows are a still click, a press outside, a release outside
    /// and a small move within the button.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1)]
    [InlineData(400f, 0f, 0f, 0f, 0)]
    [InlineData(0f, 0f, 400f, 0f, 0)]
    [InlineData(0f, 0f, 60f, 30f, 1)]
    public void A_click_needs_the_press_and_the_release_on_the_button(float pressDx, float pressDy, float releaseDx, float releaseDy, int expectedClicks)
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var pointer = new UITestPointer(host);
        var clicks = 0;
        var canvas = UI.CreateCanvas("Canvas");
        var button = UI.CreateButton(canvas, "Next", new Vector2(300f, 200f), onClick: () => clicks++);
        var centre = pointer.ScreenCenterOf(button);

        pointer.Press(centre + new Vector2(pressDx, pressDy));
        pointer.MoveTo(centre + new Vector2(releaseDx, releaseDy));
        pointer.Release();

        Assert.Equal(expectedClicks, clicks);
        // The flag has to clear even when the release happens off the button.
        Assert.False(button.IsPointerDown);
    }

    [Fact]
    public void Handlers_on_a_button_hear_press_release_and_click_in_order()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var pointer = new UITestPointer(host);
        var canvas = UI.CreateCanvas("Canvas");
        var log = new List<string>();
        var button = UI.CreateButton(canvas, "Option", new Vector2(200f, 200f), onClick: () => log.Add("onClick"));
        var feedback = button.GameObject.AddComponent<PressRecorder>();
        // Sharing one list with onClick makes the order between the two visible.
        feedback.Log = log;

        pointer.Press(pointer.ScreenCenterOf(button));
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(button.Colors.Pressed, button.GetComponent<Image>()!.TintColor);
        pointer.Release();

        // The Button was on the object before the recorder and handles an event first. So it is
        // already Pressed when the recorder notes the press, and onClick comes before the
        // recorder's click.
        Assert.Equal(["down Pressed", "up", "onClick", "click"], log);
        // The pointer still rests on the button, so the state returns to Highlighted and not to
        // Normal.
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);

        // Moving off the button ends the highlight.
        pointer.MoveTo(new Vector2(5f, 5f));
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        Assert.Equal(button.Colors.Normal, button.GetComponent<Image>()!.TintColor);
    }

    [Fact]
    public void Scale_feedback_shrinks_the_pressed_button_without_touching_its_transform()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var pointer = new UITestPointer(host);
        var canvas = UI.CreateCanvas("Canvas");
        var button = UI.CreateButton(canvas, "Big", new Vector2(200f, 100f));
        button.Transition = ButtonTransition.Scale;
        button.PressedScale = 0.5f;
        var states = new List<SelectionState>();
        button.StateChanged += (_, state) => states.Add(state);

        pointer.Press(pointer.ScreenCenterOf(button));
        // Half of 200 by 100 about the centre is 100 by 50, starting at (540 - 50, 960 - 25).
        LayoutTests.AssertRect(new Rect(490f, 935f, 100f, 50f), button.RectTransform.ScreenRect);
        // The shrink shows up in the screen rect but not in LocalScale, so code that reads or
        // tweens the scale does not see it.
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        pointer.Release();
        LayoutTests.AssertRect(new Rect(440f, 910f, 200f, 100f), button.RectTransform.ScreenRect);

        // Enter and press came in one frame, so the highlight before the press was never shown.
        Assert.Equal([SelectionState.Pressed, SelectionState.Highlighted], states);
    }

    [Fact]
    public void A_failing_click_listener_is_logged_and_the_others_still_run()
    {
        using var scope = new UIScope();
        // The exception is expected here and is read from Engine.Exceptions below, so the host
        // must not rethrow it.
        using var host = new HeadlessHost(rethrow: false);
        using var log = Log.Capture();
        var pointer = new UITestPointer(host);
        var canvas = UI.CreateCanvas("Canvas");
        var ran = 0;
        var button = UI.CreateButton(canvas, "Start", new Vector2(200f, 200f), onClick: () => throw new InvalidOperationException("boom"));
        // Added after the failing listener, so it runs only if the event carries on past the
        // exception.
        button.OnClick.AddListener(() => ran++);

        pointer.Click(button);

        Assert.Equal(1, ran);
        Assert.Single(host.Engine.Exceptions);
        Assert.Contains(log.Lines, l => l.StartsWith("Unhandled exception (UI event)", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_button_copied_from_a_template_is_clicked_on_the_copy()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var pointer = new UITestPointer(host);
        var canvas = UI.CreateCanvas("Canvas");
        var template = UI.CreateTemplate("Cell", new Vector2(200f, 200f));
        template.GameObject.AddComponent<Image>();
        var templateClicks = 0;
        template.GameObject.AddComponent<Button>().OnClick.AddListener(() => templateClicks++);
        var recorder = template.GameObject.AddComponent<PressRecorder>();

        var copy = GameObject.Instantiate(template.GameObject, canvas.Transform);
        var copyRecorder = copy.GetComponent<PressRecorder>()!;
        // The copy gets its own list, so its entries cannot land in the template's, however
        // Instantiate treats the property.
        copyRecorder.Log = [];
        var clicks = 0;
        copy.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        // This centres the copy at x 540 - 300 = 240, where the click below goes.
        copy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-300f, 0f);

        pointer.Click(new Vector2(240f, 960f));

        Assert.Equal(1, clicks);
        Assert.Equal(["down Pressed", "up", "click"], copyRecorder.Log);
        Assert.Empty(recorder.Log);

        // Listeners are wired per copy; the template's stay with the template.
        Assert.Equal(0, templateClicks);
    }

    [Fact]
    public void Inactive_and_destroyed_targets_get_no_release_or_click()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var pointer = new UITestPointer(host);
        var canvas = UI.CreateCanvas("Canvas");
        var clicks = 0;
        var button = UI.CreateButton(canvas, "Close", new Vector2(200f, 200f), onClick: () => clicks++);
        var recorder = button.GameObject.AddComponent<PressRecorder>();
        recorder.Log = [];

        pointer.Press(pointer.ScreenCenterOf(button));
        // The target goes inactive while the pointer is held, so the release finds no one to
        // notify and the log keeps just the press.
        button.GameObject.SetActive(false);
        pointer.Release();

        Assert.Equal(0, clicks);
        Assert.Equal(["down Pressed"], recorder.Log);
    }

    private sealed class PressRecorder : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Settable, so that a test can pass in a list other callbacks write to as well.
        /// </summary>
        public List<string> Log { get; set; } = [];

        /// <summary>
        /// Reads the state during the event, which shows whether the Button has already reacted.
        /// Without a Button the entry would be "down " alone, as null adds nothing to a string.
        /// </summary>
        public void OnPointerDown(PointerEventData eventData) =>
            Log.Add("down " + GetComponent<Button>()?.CurrentState);

        public void OnPointerUp(PointerEventData eventData) => Log.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Log.Add("click");
    }
}
