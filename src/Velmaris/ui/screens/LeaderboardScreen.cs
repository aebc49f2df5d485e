using Velmaris.Texts;
using Velmaris.App;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.UI.Art;
using UText = Velmaris.Engine.UI.Text;

namespace Velmaris.UI.Screens;

/// <summary>
/// The top 50 players by best score, with medals, outlines and stars for the first three, and a card
/// pinned to the bottom with the player's own rank and best. Every showing asks for a fresh board while
/// the one shown before stays on screen. Names come from other players and are drawn with rich text off.
/// </summary>
public sealed class LeaderboardScreen : UIScreen, ILeaderboardView
{

    /// <summary>Toasts sit just above the pinned card (36 up, 140 high).</summary>
    public override float ToastLift => 200f;

    private ScrollRect scroll = null!;
    internal RectTransform list = null!;
    private UText myRank = null!;
    private UText myScore = null!;
    private UText myName = null!;
    private LeaderboardFlow flow = null!;
    private BoardReplay replays = null!;
    private UIButton myWatch = null!;
    private RankEntry? mine;
    private RectTransform? myRow;
    private UIButton findMe = null!;

    /// <summary>The "我的位置" button in the header: shown while the board holds the player's row.</summary>
    public UIButton FindMe => findMe;

    /// <summary>True once a board has arrived; never reset while the screen lives.</summary>
    public bool Loaded => flow.Loaded;

    /// <summary>A request for the board is out.</summary>
    public bool Loading => flow.Loading;

    /// <summary>The scrolling list area; its content holds the rows or the loading, empty or error state.</summary>
    public ScrollRect Scroll => scroll;

    protected override void Build()
    {
        flow = new LeaderboardFlow(this, Session, Services.Get<Api>(), Services.Find<LastBoard>());
        replays = new BoardReplay(Services.Get<Api>(), Texts, new BoardReplay.Hooks(ShowFetching, OpenReplay,
            msg => Overlay.Toast(msg, Overlay.ToastSeconds), e => ShowError(e)));
        var right = Header(Texts[TextId.LeaderboardTitle], true);
        findMe = UIKit.Button(right, Texts[TextId.LeaderboardFindMe], ButtonStyle.Secondary, ScrollToMine, 31, 30, null, "FindMe");
        UIKit.Place(findMe.Owner.GetComponent<RectTransform>()!, UIKit.MR, new Vector2(-32, 0), new Vector2(220, 96));
        findMe.Owner.SetActive(false);

        scroll = UIKit.Scroll(Safe, out list, 16, new RectOffset(36, 36, 10, 40), "Scroll");
        UIKit.Fill(scroll.Owner.GetComponent<RectTransform>()!, 0, 160, 0, 200);

        var card = UIKit.Card(Safe, out var slot, Theme.CardHi, 40, true, "Mine");
        UIKit.Bottom(slot, 36, 140, 36, 36);
        var medal = UIKit.Img(card, UISprites.Circle, Theme.Primary, "Medal");
        UIKit.Place(medal.RectTransform, UIKit.ML, new Vector2(28, 0), new Vector2(84, 84));
        myRank = UIKit.FitLabel(medal.RectTransform, "-", 31, Theme.Text, TextAnchor.MiddleCenter, true, 18, "Rank");
        TextRing.Add(myRank, Theme.Primary, Theme.Text);
        UIKit.Fill(myRank.RectTransform, 6, 0, 6, 0);
        myName = UIKit.FitLabel(card, Texts[TextId.LeaderboardMe], 36, Theme.Text, TextAnchor.MiddleLeft, true, 22, "Name");
        myName.SupportRichText = false;
        UIKit.Fill(myName.RectTransform, 136, 0, 300, 0);
        myScore = UIKit.Label(card, "", 36, Theme.Gold, TextAnchor.MiddleRight, true, "Score");
        myScore.HorizontalOverflow = HorizontalWrapMode.Overflow;
        UIKit.Fill(myScore.RectTransform, 0, 0, 36, 0);
        myWatch = WatchButton(medal.RectTransform, () => replays.Watch(mine));
        myWatch.Owner.SetActive(false);
        TapToWatch(card, () => replays.Watch(mine));
    }

    /// <summary>Shows the spinner until a first board has arrived, then asks for a fresh one (the argument is ignored).</summary>
    public override void OnShow(object? arg)
    {
        // A board opened again starts at the top, as a board does, whatever was scrolled to the last time.
        ScrollToTop();
        flow.Show();
    }

    /// <summary>The list at its top, not gliding.</summary>
    private void ScrollToTop()
    {
        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = 1f;
    }

    /// <summary>
    /// "我的位置": the list scrolls so that the player's own row sits in the middle of the view (as near as the
    /// list's ends allow). Only offered while the board holds that row.
    /// </summary>
    public void ScrollToMine()
    {
        if (myRow is null || !myRow.Owner.IsAlive) return;
        var content = list.Rect;
        var row = myRow.RectInParent;
        float view = scroll.Owner.GetComponent<RectTransform>()!.Rect.Height;
        float hidden = content.Height - view;
        if (hidden <= 0) return;
        float fromTop = content.Y + content.Height - (row.Y + row.Height / 2f);
        float top = Math.Clamp(fromTop - view / 2f, 0f, hidden);
        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = 1f - top / hidden;
    }

    /// <summary>Asks for the top 50; dropped while a request is out.</summary>
    public void Load() => flow.Load();

    void ILeaderboardView.ShowLoading()
    {
        myRow = null;
        findMe.Owner.SetActive(false);
        Clear(list);
        LoadingState(list);
        // No board yet for this player: the pinned card shows their name only, never an earlier player's row.
        ShowCard(LeaderboardRows.Card(null, Session.Profile, Texts));
    }

    /// <summary>Fills the pinned card; a long best pushes the name's end left so the two never meet.</summary>
    private void ShowCard(MyRankCard c)
    {
        myName.text = c.Name;
        myRank.text = c.Rank;
        myScore.text = c.Score;
        var rt = myName.RectTransform;
        rt.OffsetMax = new Vector2(-MathF.Max(300f, 36f + myScore.PreferredWidth + 24f), rt.OffsetMax.Y);
    }

    void ILeaderboardView.ShowFailure(string msg, Action retry)
    {
        Clear(list);
        ErrorState(list, msg, retry);
    }

    void ILeaderboardView.ShowRefreshError(ApiError e) => ShowError(e, "");

    /// <summary>Rebuilds the list and the pinned card from a board.</summary>
    public void Render(LeaderboardData d)
    {
        bool atTop = scroll.VerticalNormalizedPosition >= 0.999f;
        myRow = null;
        Clear(list);
        var entries = d.list;
        if (entries is { Count: > 0 })
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var r = entries[i];
                if (r is null) continue;
                Row(r, LeaderboardRows.IsMine(d, r));
            }
        }
        else EmptyState(list, Texts[TextId.LeaderboardEmpty]);

        ShowCard(LeaderboardRows.Card(d.me, Session.Profile, Texts));
        findMe.Owner.SetActive(myRow is not null);
        if (atTop) ScrollToTop();
        mine = d.me;
        myWatch.Owner.SetActive(BoardReplay.Offers(mine));
    }

    /// <summary>Width of a badge made by <see cref="UIKit.Badge"/> at <paramref name="fontSize"/>: its text and its side padding.</summary>
    private static float BadgeWidth(RectTransform badge, int fontSize) =>
        (badge.Owner.Find("Text")?.GetComponent<UText>()?.PreferredWidth ?? 0f) + 2 * MathF.Round(fontSize * 0.6f, MidpointRounding.ToEven);

    /// <summary>Adds the row of <paramref name="r"/> to the list; <paramref name="isMe"/> marks the player's own.</summary>
    public void Row(RankEntry r, bool isMe)
    {
        var look = LeaderboardRows.Look(r, isMe);
        var row = UIKit.Round(list, look.Row, 30, "Rank" + look.RankText).RectTransform;
        UIKit.Layout(row, prefH: look.Height);
        if (isMe) myRow = row;

        if (look.TopThree) UIKit.Fill(UIKit.Outline(row, look.Outline, 30).RectTransform);

        var medal = UIKit.Img(row, UISprites.Circle, look.Medal, "Medal").RectTransform;
        UIKit.Place(medal, UIKit.ML, new Vector2(28, 0), new Vector2(look.MedalSize, look.MedalSize));

        if (look.TopThree)
        {
            var star = UIKit.Label(medal, "★", 30, Color.White, TextAnchor.MiddleCenter, true, "Star");
            UIKit.Place(star.RectTransform, UIKit.TC, new Vector2(0, 18), new Vector2(60, 40));
        }

        var num = UIKit.Label(medal, look.RankText, look.RankFontSize, look.RankColor, TextAnchor.MiddleCenter, true, "Num");
        num.HorizontalOverflow = HorizontalWrapMode.Overflow;
        UIKit.Fill(num.RectTransform);

        var name = UIKit.FitLabel(row, look.Name, look.NameFontSize, Theme.Text, TextAnchor.MiddleLeft, true, 22, "Name");
        name.SupportRichText = false;

        RectTransform? badge = null;
        float badgeWidth = 0f;
        if (look.Supporter)
        {
            badge = UIKit.Badge(row, Texts[TextId.LeaderboardSupporter], Theme.Pink, Theme.Text, 24, "Supporter");
            badgeWidth = BadgeWidth(badge, 24);
        }

        var score = UIKit.Label(row, look.Score, look.ScoreFontSize, look.ScoreColor, TextAnchor.MiddleRight, true, "Score");
        score.HorizontalOverflow = HorizontalWrapMode.Overflow;
        UIKit.Fill(score.RectTransform, 0, 0, 36, 0);

        var (badgeRight, nameRight) = LeaderboardRows.Edges(score.PreferredWidth, badgeWidth, look.Supporter);
        if (badge is not null) UIKit.Place(badge, UIKit.MR, new Vector2(-badgeRight, 0), badge.SizeDelta);
        UIKit.Fill(name.RectTransform, look.NameLeft, 0, nameRight, 0);

        if (isMe)
        {
            var me = UIKit.Badge(row, Texts[TextId.LeaderboardMe], Theme.Primary, Theme.Text, 22, "Me");
            UIKit.Place(me, UIKit.TL, new Vector2(14, 10), me.SizeDelta);
        }

        if (BoardReplay.Offers(r))
        {
            WatchButton(medal, () => replays.Watch(r));
            TapToWatch(row, () => replays.Watch(r));
        }
    }

    // ---- watching the run behind a score ----

    /// <summary>Whether a stored run is being fetched.</summary>
    public bool FetchingReplay => replays.Fetching;

    /// <summary>The small "▶" disc on the lower right of a medal: this score can be watched.</summary>
    private static UIButton WatchButton(RectTransform medal, Action watch)
    {
        var b = UIKit.IconButton(medal, "play", Theme.Primary, watch, 44, 0.5f, "Watch");
        UIKit.Place(b.GetComponent<RectTransform>()!, UIKit.BR, new Vector2(6, -6), new Vector2(44, 44), UIKit.MC);
        return b;
    }

    /// <summary>A tap anywhere on <paramref name="rt"/> (a row, the pinned card) watches its run too.</summary>
    private static void TapToWatch(RectTransform rt, Action watch)
    {
        if (rt.Owner.GetComponent<Image>() is { } bg) bg.RaycastTarget = true;
        var tap = rt.Owner.GetComponent<Button>() ?? rt.Owner.AddComponent<Button>();
        tap.Clicked += watch;
    }

    private void ShowFetching(bool on)
    {
        if (on) Overlay.ShowLoading();
        else Overlay.HideLoading();
    }

    private void OpenReplay(ReplayFile file)
    {
        // Only from the board itself: an answer that arrives after the player left opens nothing.
        if (Nav.Current == this) Nav.Go<ReplayScreen>(file);
    }
}
