using System.Globalization;
using System.Numerics;
using R3;

namespace Dadur.Platform;

/// <summary>
/// The card of a house ad on screen: a darkened backdrop that catches every pointer, the card
/// with its texts, a progress bar and a count-down, and the close control. It counts real time,
/// so it plays while the game is frozen.
/// </summary>
public sealed class HouseAdView : Behaviour
{
    private static readonly Color Backdrop = new(0.02f, 0.07f, 0.16f, 0.94f);
    private static readonly Color CardColour = new(0.97f, 0.98f, 1f);
    private static readonly Color BannerColour = new(0.11f, 0.52f, 0.82f);
    private static readonly Color InkColour = new(0.09f, 0.16f, 0.27f);
    private static readonly Color MutedColour = new(0.36f, 0.43f, 0.52f);
    private static readonly Color TrackColour = new(0.85f, 0.89f, 0.94f);
    private static readonly Color AccentColour = new(1f, 0.72f, 0.18f);

    private HouseAdService _service = null!;
    private UIText _countdown = null!;
    private UIImage _progress = null!;
    private string _countdownFormat = "{0}";
    private int _shownSeconds = -1;
    private bool _dismissed;

    public HouseAdKind Kind { get; private set; }
    public AdPlacement Placement { get; private set; } = AdPlacement.Default;
    public double Duration { get; private set; }

    /// <summary>Real seconds left until the ad has played to its end.</summary>
    public double Remaining { get; private set; }

    internal static HouseAdView Create(Engine engine, HouseAdService service, HouseAdKind kind, AdPlacement placement)
    {
        HouseAdOptions o = service.Options;
        HouseAdView view = null!;
        engine.Build(() =>
        {
            var root = new SceneObject(engine, HouseAdService.RootName);
            root.AddComponent<UIRoot>().SortOrder = o.SortOrder;
            engine.DontDestroyOnLoad(root);

            Image(root, "HouseAdBackdrop", Backdrop).GetComponent<UIRect>()!.Stretch();

            SceneObject card = Image(root, "HouseAdCard", CardColour).SceneObject;
            card.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 880), Vector2.Zero);

            UIImage banner = Image(card, "HouseAdBanner", BannerColour);
            Anchor(banner.SceneObject, new Vector2(0.5f, 1f), new Vector2(600, 380), new Vector2(0, -190));
            Text(banner.SceneObject, "HouseAdAdvertiser", o.Advertiser, o.Font, 96, Color.White, new Vector2(0.5f, 0.5f), new Vector2(560, 140), new Vector2(0, 10));

            UIImage tag = Image(card, "HouseAdTag", InkColour.WithAlpha(0.8f));
            Anchor(tag.SceneObject, new Vector2(0f, 1f), new Vector2(72, 40), new Vector2(56, -40));
            Text(tag.SceneObject, "HouseAdTagText", "AD", o.Font, 24, Color.White, new Vector2(0.5f, 0.5f), new Vector2(72, 40), Vector2.Zero);

            bool rewarded = kind == HouseAdKind.RewardedVideo;
            Text(card, "HouseAdHeadline", rewarded ? o.RewardedHeadline : o.InterstitialHeadline, o.Font, 46, InkColour,
                new Vector2(0.5f, 0.5f), new Vector2(540, 130), new Vector2(0, -80));
            Text(card, "HouseAdBody", rewarded ? o.RewardedBody : o.InterstitialBody, o.Font, 30, MutedColour,
                new Vector2(0.5f, 0.5f), new Vector2(540, 100), new Vector2(0, -190));

            UIImage track = Image(card, "HouseAdTrack", TrackColour);
            Anchor(track.SceneObject, new Vector2(0.5f, 0f), new Vector2(520, 18), new Vector2(0, 150));
            UIImage progress = Image(track.SceneObject, "HouseAdProgress", AccentColour);
            progress.GetComponent<UIRect>()!.Stretch();
            progress.FillMethod = FillMethod.Horizontal;
            progress.FillAmount = 0;
            progress.RaycastTarget = false;

            UIText countdown = Text(card, HouseAdService.CountdownName, string.Empty, o.Font, 36, InkColour,
                new Vector2(0.5f, 0f), new Vector2(520, 70), new Vector2(0, 80));

            UIImage close = Image(card, HouseAdService.CloseButtonName, InkColour.WithAlpha(0.85f));
            Anchor(close.SceneObject, new Vector2(1f, 1f), new Vector2(84, 84), new Vector2(-52, -52));
            Text(close.SceneObject, "HouseAdCloseText", "\u00D7", o.Font, 60, Color.White, new Vector2(0.5f, 0.5f), new Vector2(84, 84), Vector2.Zero);
            UIButton button = close.SceneObject.AddComponent<UIButton>();

            view = root.AddComponent<HouseAdView>();
            view._service = service;
            view._countdown = countdown;
            view._progress = progress;
            view.Kind = kind;
            view.Placement = placement;
            view.Duration = Math.Max(0.1, rewarded ? o.RewardedSeconds : o.InterstitialSeconds);
            view.Remaining = view.Duration;
            view._countdownFormat = rewarded ? o.RewardedCountdown : o.InterstitialCountdown;
            view.ShowCountdown();
            button.OnClick.Subscribe(view, static (_, v) => v.OnBtnClose()).AddTo(view);
        });
        return view;
    }

    private static UIImage Image(SceneObject parent, string name, Color colour)
    {
        var obj = new SceneObject(parent.Engine, name);
        obj.Transform.SetParent(parent.Transform, false);
        obj.AddComponent<UIRect>();
        UIImage image = obj.AddComponent<UIImage>();
        image.Color = colour;
        return image;
    }

    private static UIText Text(SceneObject parent, string name, string text, string font, float size, Color colour, Vector2 anchor, Vector2 box, Vector2 position)
    {
        var obj = new SceneObject(parent.Engine, name);
        obj.Transform.SetParent(parent.Transform, false);
        Anchor(obj, anchor, box, position);
        UIText label = obj.AddComponent<UIText>();
        label.Text = text;
        label.Font = font;
        label.FontSize = size;
        label.Color = colour;
        label.Alignment = TextAnchor.MiddleCenter;
        return label;
    }

    private static void Anchor(SceneObject obj, Vector2 anchor, Vector2 size, Vector2 position) =>
        (obj.GetComponent<UIRect>() ?? obj.AddComponent<UIRect>()).Place(anchor, size, position);

    protected internal override void Update()
    {
        if (_dismissed) return;
        Remaining = Math.Max(0, Remaining - Engine.UnscaledDeltaTime);
        _progress.FillAmount = (float)(1 - Remaining / Duration);
        ShowCountdown();
        if (Remaining <= 1e-9) _service.Finish(this, playedToEnd: true);
    }

    private void ShowCountdown()
    {
        int seconds = (int)Math.Ceiling(Remaining - 1e-9);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        _countdown.Text = string.Format(CultureInfo.InvariantCulture, _countdownFormat, seconds);
    }

    private void OnBtnClose()
    {
        if (!_dismissed) _service.Finish(this, playedToEnd: false);
    }

    /// <summary>Takes the card off the screen at the end of the frame.</summary>
    internal void Dismiss()
    {
        if (_dismissed) return;
        _dismissed = true;
        Engine.Destroy(SceneObject);
    }

    /// <summary>
    /// The card is only taken away by something else when the whole engine shuts down; the
    /// service then forgets it without telling anyone, as nobody is left to listen.
    /// </summary>
    protected internal override void OnDestroy()
    {
        if (!_dismissed) _service.Abandon(this);
    }
}
