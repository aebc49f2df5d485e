using Velmaris.Engine.UI;

namespace Velmaris.UI.Screens;

/// <summary>
/// A short help over a new player's first run, in three steps: tap to drop, what a perfect drop is,
/// and how combos grow the slab. A click anywhere, Space or Enter goes to the next step (after the
/// last it closes); Escape or the skip button closes it at once. It is shown once: <see cref="Show"/>
/// stores <see cref="StoreKey"/>, and <see cref="ShouldShow"/> is false from then on. While it is open
/// the run should take no drops, and after it closed only presses that came after
/// <see cref="ClosedFrame"/> (the one that closed it drops nothing).
/// </summary>
public sealed class FirstRunHelp : Component, IPointerClickHandler
{
    /// <summary>Stored once the help was shown (1).</summary>
    public const string StoreKey = "help.first_run_seen";

    public const int Steps = 3;

    private FirstRunHelpView view = null!;
    private Action? closed;
    private float age;

    /// <summary>The step shown, 0-based.</summary>
    public int Step { get; private set; }

    /// <summary>Whether the help is still up.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The frame in which it closed (−1 while open): input of that frame belongs to the help.</summary>
    public long ClosedFrame { get; private set; } = -1;

    public FirstRunHelpView View => view;

    /// <summary>Whether a player with this store has not seen the help yet.</summary>
    public static bool ShouldShow(KeyValueStore store) => store.GetInt(StoreKey, 0) == 0;

    /// <summary>Notes in <paramref name="store"/> that the help was shown, and writes the store.</summary>
    public static void MarkSeen(KeyValueStore store)
    {
        store.SetInt(StoreKey, 1);
        store.SaveInBackground();
    }

    /// <summary>
    /// Opens the help over <paramref name="parent"/> (a rect covering the screen, above the game) and marks
    /// it seen in <paramref name="store"/>; <paramref name="onClosed"/> runs once it closed, however.
    /// </summary>
    public static FirstRunHelp Show(RectTransform parent, KeyValueStore store, FirstRunHelpLook look, Action? onClosed = null)
    {
        MarkSeen(store);
        var view = new FirstRunHelpView(parent, look, parent.Owner.Services.Get<Velmaris.Texts.Localizer>());
        var help = view.Root.Owner.AddComponent<FirstRunHelp>();
        help.view = view;
        help.closed = onClosed;
        help.IsOpen = true;
        view.SkipButton.Clicked += help.Skip;
        view.ShowStep(0, Steps);
        return help;
    }

    /// <summary>The next step, or closing after the last.</summary>
    public void Next()
    {
        if (!IsOpen) return;
        if (Step + 1 >= Steps)
        {
            Close();
            return;
        }
        Step++;
        age = 0f;
        view.ShowStep(Step, Steps);
    }

    /// <summary>Closes the help at once.</summary>
    public void Skip() => Close();

    public void OnPointerClick(PointerEventData e) => Next();

    private void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        ClosedFrame = Clock.FrameCount;
        Owner.SetActive(false);
        SceneObject.Destroy(Owner);
        var done = closed;
        closed = null;
        done?.Invoke();
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            Skip();
            return;
        }
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
        {
            Next();
            if (!IsOpen) return;
        }
        Animate(age += MathF.Min(Clock.UnscaledDelta, 0.05f));
    }

    /// <summary>The pictures move: the slab slides and the tap ring beats (step 1), the glow breathes (2), the grown slab swells (3).</summary>
    private void Animate(float t)
    {
        switch (Step)
        {
            case 0:
                view.Slider.AnchoredPosition = new Vector2(170f * MathF.Sin(t * 2.4f), view.Slider.AnchoredPosition.Y);
                float beat = (t * 1.2f) % 1f;
                view.TapRing.Owner.LocalScale = new Vector3(0.6f + 0.6f * beat, 0.6f + 0.6f * beat, 1f);
                break;
            case 1:
                float g = 0.9f + 0.15f * MathF.Sin(t * 3f);
                view.Glow.Owner.LocalScale = new Vector3(g, g, 1f);
                break;
            default:
                float w = 300f + 60f * CelebrationMesh.EaseOut((t * 0.8f) % 1f);
                view.Grown.SizeDelta = new Vector2(w, view.Grown.SizeDelta.Y);
                break;
        }
    }
}
