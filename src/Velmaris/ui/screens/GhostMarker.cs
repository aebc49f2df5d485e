using System.Numerics;
using Velmaris.App;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Texts;
using UText = Velmaris.Engine.UI.Text;

namespace Velmaris.UI.Screens;

/// <summary>
/// The player's best as a ghost, on the game screen during a run: a thin line across the tower at the height the
/// best run reached (score = layers placed), labelled "我的最佳 …". Once the run passes it, the line moves up to
/// the next score above on the last leaderboard the game has (no request during play), labelled with that
/// place and name, and so on up the board. Passing one gets a pop of the line and a short cheer over it. Off
/// when the player switched the marker off in the settings; hidden while the height is off screen.
/// </summary>
public sealed class GhostMarker : Component
{
    private const int LabelSize = 28, CheerSize = 44;
    private const float LineHeight = 4f, CheerSeconds = 1.4f;

    /// <summary>The line's colour, and the colour it flashes when passed.</summary>
    public static readonly Color LineColor = new(1f, 1f, 1f, 0.55f);

    // The host's services, taken when the component joins its object.
    private GameWorld worldSlot = null!;
    private Session session = null!;
    private GameSettings settings = null!;
    private LastBoard? board;
    private Localizer texts = null!;
    private Tween tween = null!;
    private Nav nav = null!;
    private GameScreen? screen;

    private RectTransform? marker;
    private Image line = null!;
    private UText label = null!, cheer = null!;
    private CanvasGroup cheerGroup = null!;
    private double cheerUntil;

    /// <summary>The score the line stands at (the top of that many layers); 0 when it shows nothing.</summary>
    public long Target { get; private set; }

    /// <summary>Whether <see cref="Target"/> is the player's own best, not a score of the board.</summary>
    public bool TargetIsBest { get; private set; }

    /// <summary>The line is on screen now.</summary>
    public bool Shown => marker is { } m && m.Owner.ActiveSelf;

    /// <summary>The world height the line marks: the top of the tower once it holds <see cref="Target"/> layers of the run.</summary>
    public float WorldY { get; private set; }

    /// <summary>Where the line stands, as a fraction of the screen's height from its bottom.</summary>
    public float ScreenFraction { get; private set; }

    /// <summary>How many marks this run has passed, and the cheer of the last.</summary>
    public int Passed { get; private set; }
    public string LastCheer { get; private set; } = "";

    private bool armed;
    private Velmaris.Net.RankEntry? targetEntry;

    protected override void Awake()
    {
        worldSlot = Services.Get<GameWorld>();
        session = Services.Get<Session>();
        settings = Services.Get<GameSettings>();
        board = Services.Find<LastBoard>();
        texts = Services.Get<Localizer>();
        tween = Services.Find<Tween>() ?? Tween.Detached();
        nav = Services.Get<Nav>();
        screen = Owner.GetComponent<GameScreen>();
    }

    private void Build(RectTransform root)
    {
        marker = UIKit.Rect(root, "Ghost");
        marker.AnchorMin = new Vector2(0f, 0.5f);
        marker.AnchorMax = new Vector2(1f, 0.5f);
        marker.Pivot = UIKit.MC;
        marker.SizeDelta = new Vector2(0f, 120f);
        marker.AnchoredPosition = Vector2.Zero;
        // Behind the HUD and the cards, over the world.
        marker.Owner.SetAsFirstSibling();

        line = UIKit.Img(marker, null, LineColor, "Line");
        line.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        line.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        line.RectTransform.SizeDelta = new Vector2(0f, LineHeight);
        line.RectTransform.AnchoredPosition = Vector2.Zero;

        label = UIKit.Label(marker, "", LabelSize, new Color(1f, 1f, 1f, 0.8f), TextAnchor.LowerRight, true, "Label");
        label.SupportRichText = false; // another player's name, shown as typed
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        UIKit.Top(label.RectTransform, 10, 46, 40, 40);
        UIKit.TextShadow(label, 0.4f, 2);

        cheer = UIKit.Label(marker, "", CheerSize, Theme.Gold, TextAnchor.LowerCenter, true, "Cheer");
        cheer.HorizontalOverflow = HorizontalWrapMode.Overflow;
        UIKit.Place(cheer.RectTransform, UIKit.TC, new Vector2(0f, 60f), new Vector2(900f, 64f), UIKit.MC);
        UIKit.TextShadow(cheer, 0.45f, 3);
        cheerGroup = cheer.Owner.AddComponent<CanvasGroup>();
        cheerGroup.Alpha = 0f;
        cheerGroup.BlocksRaycasts = false;
        marker.Owner.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var game = worldSlot.Game;
        bool running = game is { CurrentState: StackGame.State.Playing or StackGame.State.Failing }
            && settings.Ghost && screen is not null && nav.Current == screen;
        if (!running)
        {
            armed = false;
            Hide();
            return;
        }
        if (marker is null)
        {
            if (screen!.Root is not { } root) return;
            Build(root);
        }
        // A new run (nothing dropped yet) starts from the player's best again.
        if (!armed || game!.Drops.Count == 0) Arm(game!);
        Follow(game!);
    }

    private long PlayerId => session.Profile?.id ?? 0;

    private void Arm(StackGame game)
    {
        armed = true;
        Passed = 0;
        LastCheer = "";
        long best = session.Profile?.best_score ?? 0;
        if (best > 0) Aim(best, true, null);
        else AimAtBoardAbove(game.Score);
    }

    private void Aim(long score, bool isBest, Velmaris.Net.RankEntry? entry)
    {
        Target = score;
        TargetIsBest = isBest;
        targetEntry = entry;
        if (marker is null) return;
        label.text = isBest
            ? texts.Format(TextId.RunGhostBest, ("score", score))
            : entry is null ? "" : texts.Format(TextId.RunGhostNext, ("rank", entry.rank), ("name", entry.nickname ?? ""));
    }

    private void AimAtBoardAbove(long score)
    {
        var next = board?.NextAbove(score, PlayerId);
        if (next is null) Aim(0, false, null);
        else Aim(next.best_score, false, next);
    }

    /// <summary>Passes the marks the run is above, cheering the last, then puts the line at its height on screen.</summary>
    private void Follow(StackGame game)
    {
        if (Target > 0 && game.Score > Target)
        {
            string text = TargetIsBest || targetEntry is null
                ? texts[TextId.RunGhostPassedBest]
                : texts.Format(TextId.RunGhostPassedNext, ("rank", targetEntry.rank));
            AimAtBoardAbove(game.Score);
            Celebrate(text);
        }
        bool cheering = Clock.RealtimeSinceStartup < cheerUntil;
        if ((Target <= 0 && !cheering) || game.Rig?.Cam is not { } cam)
        {
            Hide();
            return;
        }
        bool onScreen = false;
        if (Target > 0)
        {
            float y = WorldY = game.TopSurfaceY + (Target - game.Score) * StackGame.SlabHeight;
            var at = new Vector3(0f, y, 0f);
            if (game.Layers > 0)
            {
                var (center, _) = game.LayerAt(game.Layers - 1);
                at = new Vector3(center.X, y, center.Z);
            }
            var clip = Vector4.Transform(new Vector4(at, 1f), cam.ViewMatrix * cam.ProjectionMatrix);
            ScreenFraction = (clip.Y / clip.W + 1f) * 0.5f;
            onScreen = ScreenFraction is >= 0.02f and <= 0.98f;
        }
        // A cheer stays up where the mark was until it has faded, even with no line left to show.
        bool show = onScreen || cheering;
        if (marker!.Owner.ActiveSelf != show) marker.Owner.SetActive(show);
        if (!show) return;
        float clamped = Math.Clamp(ScreenFraction, 0.02f, 0.98f);
        if (marker.AnchorMin.Y != clamped)
        {
            marker.AnchorMin = new Vector2(0f, clamped);
            marker.AnchorMax = new Vector2(1f, clamped);
        }
        line.Enabled = onScreen;
        label.Enabled = onScreen;
    }

    /// <summary>The pop of a mark passed: the line flashes gold and swells back, the cheer rises and fades.</summary>
    private void Celebrate(string text)
    {
        Passed++;
        LastCheer = text;
        if (marker is null) return;
        cheerUntil = Clock.RealtimeSinceStartup + CheerSeconds;
        cheer.text = text;
        tween.Kill(cheerGroup);
        cheerGroup.Alpha = 1f;
        tween.Fade(cheerGroup, 0f, 0.5f, null, CheerSeconds - 0.5f);
        line.Color = Theme.Gold;
        marker.Owner.LocalScale = new Vector3(1f, 2.2f, 1f);
        tween.Scale(marker, Vector3.One, 0.35f, Tween.OutBack, () => line.Color = LineColor);
    }

    private void Hide()
    {
        if (marker is { } m && m.Owner.ActiveSelf) m.Owner.SetActive(false);
    }
}
