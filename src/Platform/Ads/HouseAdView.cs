/*
 * Builds the card of one house ad and runs it until it ends. HouseAdService.Open calls Create,
 * which lays out the whole object tree, puts this behaviour on its root and hands the view back
 * for the service to keep. From then on Update counts down, and both the end of the count and the
 * close button lead to HouseAdService.Finish, which drops the service's reference and calls
 * Dismiss. The view raises no ad events and leaves the time scale alone, since Finish does both.
 * The _dismissed flag tells an ending through the service from a destruction that came from
 * elsewhere.
 */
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
    /// <summary>
    /// Default colours. Ink and accent give way to those in HouseAdArt, and the backdrop and card
    /// colours show only while no picture has loaded for them, because Image then switches to
    /// white.
    /// </summary>
    private static readonly Color Backdrop = new(0.02f, 0.07f, 0.16f, 0.94f);
    private static readonly Color CardColour = new(0.97f, 0.98f, 1f);
    private static readonly Color BannerColour = new(0.11f, 0.52f, 0.82f);
    private static readonly Color InkColour = new(0.09f, 0.16f, 0.27f);
    private static readonly Color MutedColour = new(0.36f, 0.43f, 0.52f);
    private static readonly Color TrackColour = new(0.85f, 0.89f, 0.94f);
    private static readonly Color AccentColour = new(1f, 0.72f, 0.18f);

    /// <summary>
    /// Create fills these fields right after adding the component; Update and ShowCountdown use
    /// them without a null check.
    /// </summary>
    private HouseAdService _service = null!;
    private UIText _countdown = null!;
    private UIImage _progress = null!;
    private string _countdownFormat = "{0}";
    /// <summary>
    /// ShowCountdown never computes a negative number, so -1 makes its first call write the text.
    /// </summary>
    private int _shownSeconds = -1;
    private bool _dismissed;

    public HouseAdKind Kind { get; private set; }
    public AdPlacement Placement { get; private set; } = AdPlacement.Default;
    public double Duration { get; private set; }

    /// <summary>Real seconds left until the ad has played to its end.</summary>
    public double Remaining { get; private set; }

    /// <summary>
    /// The view is assigned inside the Build callback, and Open reads Remaining from the result at
    /// once, so the callback must have run by the time Build returns.
    /// </summary>
    internal static HouseAdView Create(Engine engine, HouseAdService service, HouseAdKind kind, AdPlacement placement)
    {
        HouseAdOptions o = service.Options;
        HouseAdArt art = o.Art;
        Func<string, string> say = o.Translate ?? (static t => t);
        Color ink = art.Ink ?? InkColour, accent = art.Accent ?? AccentColour;
        HouseAdView view = null!;
        engine.Build(() =>
        {
            var root = new SceneObject(engine, HouseAdService.RootName);
            root.AddComponent<UIRoot>().SortOrder = o.SortOrder;
            engine.DontDestroyOnLoad(root);

            Image(root, "HouseAdBackdrop", Backdrop, art.Backdrop).GetComponent<UIRect>()!.Stretch();

            SceneObject card = Image(root, "HouseAdCard", CardColour, art.Card).SceneObject;
            card.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 880), Vector2.Zero);

            bool rewarded = kind == HouseAdKind.RewardedVideo;
            string headline = say(rewarded ? o.RewardedHeadline : o.InterstitialHeadline);
            // The layout depends on whether a card path is set: without one a coloured banner
            // carries the advertiser's name, with one the headline moves up into the picture's
            // header band.
            if (art.Card is null)
            {
                UIImage banner = Image(card, "HouseAdBanner", BannerColour);
                Anchor(banner.SceneObject, new Vector2(0.5f, 1f), new Vector2(600, 380), new Vector2(0, -190));
                Text(banner.SceneObject, "HouseAdAdvertiser", say(o.Advertiser), o.Font, 96, Color.White, new Vector2(0.5f, 0.5f), new Vector2(560, 140), new Vector2(0, 10));
                Text(card, "HouseAdHeadline", headline, o.Font, 46, ink, new Vector2(0.5f, 0.5f), new Vector2(540, 130), new Vector2(0, -80));
            }
            else
            {
                // The game's panel: the headline in its header band, the logo and a swimmer on its face.
                Outline(Text(card, "HouseAdHeadline", headline, o.Font, 40, Color.White, new Vector2(0.5f, 1f), new Vector2(420, 76), new Vector2(0, -56)), ink);
                // The pattern skips the logo both when there is no function and when the function
                // returns null.
                if (art.Logo?.Invoke() is string logo)
                {
                    UIImage l = Image(card, "HouseAdLogo", Color.White, logo);
                    l.PreserveAspect = true;
                    Anchor(l.SceneObject, new Vector2(0.5f, 1f), new Vector2(460, 230), new Vector2(0, -230));
                }
                if (art.Hero is string hero)
                {
                    UIImage h = Image(card, "HouseAdHero", Color.White, hero);
                    h.PreserveAspect = true;
                    Anchor(h.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(0, -10));
                }
            }

            UIImage tag = Image(card, "HouseAdTag", ink.WithAlpha(0.8f));
            // On a card picture the tag drops from -40 to -128, which keeps it below the headline
            // placed at -56.
            Anchor(tag.SceneObject, new Vector2(0f, 1f), new Vector2(88, 40), new Vector2(art.Card is null ? 56 : 84, art.Card is null ? -40 : -128));
            Text(tag.SceneObject, "HouseAdTagText", say(o.Tag), o.Font, 24, Color.White, new Vector2(0.5f, 0.5f), new Vector2(88, 40), Vector2.Zero);

            Text(card, "HouseAdBody", say(rewarded ? o.RewardedBody : o.InterstitialBody), o.Font, 30, art.Card is null ? MutedColour : ink,
                new Vector2(0.5f, 0.5f), new Vector2(540, 100), new Vector2(0, art.Card is null ? -190 : -175));

            UIImage track = Image(card, "HouseAdTrack", TrackColour);
            Anchor(track.SceneObject, new Vector2(0.5f, 0f), new Vector2(520, 18), new Vector2(0, 170));
            UIImage progress = Image(track.SceneObject, "HouseAdProgress", accent);
            progress.GetComponent<UIRect>()!.Stretch();
            // The bar always spans the whole track; only FillAmount, raised from 0 to 1 by Update,
            // decides how much of it is seen.
            progress.FillMethod = FillMethod.Horizontal;
            progress.FillAmount = 0;
            progress.RaycastTarget = false;

            // The count-down sits on the plate when there is one, otherwise on the card. Its
            // anchor and offset change with the parent: the plate's centre, or 80 above the card's
            // bottom edge.
            SceneObject countdownParent = card;
            if (art.Plate is string plate)
            {
                UIImage p = Image(card, "HouseAdPlate", Color.White, plate);
                Anchor(p.SceneObject, new Vector2(0.5f, 0f), new Vector2(440, 96), new Vector2(0, 90));
                countdownParent = p.SceneObject;
            }
            UIText countdown = Text(countdownParent, HouseAdService.CountdownName, string.Empty, o.Font, 36, art.Plate is null ? ink : Color.White,
                art.Plate is null ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 0.5f), new Vector2(art.Plate is null ? 520 : 400, 70), art.Plate is null ? new Vector2(0, 80) : new Vector2(0, 4));
            if (art.Plate is not null) Outline(countdown, ink);

            UIImage close = Image(card, HouseAdService.CloseButtonName, ink.WithAlpha(0.85f), art.Close);
            Anchor(close.SceneObject, new Vector2(1f, 1f), new Vector2(84, 84), art.Close is null ? new Vector2(-52, -52) : new Vector2(-62, -56));
            if (art.Close is null) Text(close.SceneObject, "HouseAdCloseText", "\u00D7", o.Font, 60, Color.White, new Vector2(0.5f, 0.5f), new Vector2(84, 84), Vector2.Zero);
            else close.Color = Color.White;
            UIButton button = close.SceneObject.AddComponent<UIButton>();

            // The behaviour goes on the root, so destroying its own object in Dismiss removes
            // backdrop, card and button together.
            view = root.AddComponent<HouseAdView>();
            view._service = service;
            view._countdown = countdown;
            view._progress = progress;
            view.Kind = kind;
            view.Placement = placement;
            // The minimum keeps the division in Update away from zero: an option of 0 or less
            // plays for 0.1 s.
            view.Duration = Math.Max(0.1, rewarded ? o.RewardedSeconds : o.InterstitialSeconds);
            view.Remaining = view.Duration;
            view._countdownFormat = say(rewarded ? o.RewardedCountdown : o.InterstitialCountdown);
            // Writes the first number before any Update has run, so it must follow the assignments
            // of the label, the remaining time and the format.
            view.ShowCountdown();
            // The view is passed as state, so the static lambda captures nothing, and AddTo ends
            // the subscription with the view.
            button.OnClick.Subscribe(view, static (_, v) => v.OnBtnClose()).AddTo(view);
        });
        return view;
    }

    /// <summary>
    /// Returns the text it was given, so that a call can wrap the creation of a label.
    /// </summary>
    private static UIText Outline(UIText text, Color ink)
    {
        text.OutlineColor = ink;
        text.OutlineWidth = 3;
        text.ShadowColor = ink.WithAlpha(0.35f);
        text.ShadowOffset = new Vector2(0, -3);
        return text;
    }

    /// <summary>
    /// The colour is what shows without a picture. Once a sprite loads, white replaces it so that
    /// the picture is not tinted.
    /// </summary>
    private static UIImage Image(SceneObject parent, string name, Color colour, string? sprite = null)
    {
        var obj = new SceneObject(parent.Engine, name);
        obj.Transform.SetParent(parent.Transform, false);
        obj.AddComponent<UIRect>();
        UIImage image = obj.AddComponent<UIImage>();
        image.Color = colour;
        if (sprite is not null)
        {
            image.Sprite = parent.Engine.Resources.Load<Sprite>(sprite);
            if (image.Sprite is not null) image.Color = Color.White;
        }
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

    /// <summary>
    /// Reuses the rectangle Image has already added, and adds one for the objects made by Text,
    /// which have none yet.
    /// </summary>
    private static void Anchor(SceneObject obj, Vector2 anchor, Vector2 size, Vector2 position) =>
        (obj.GetComponent<UIRect>() ?? obj.AddComponent<UIRect>()).Place(anchor, size, position);

    protected internal override void Update()
    {
        if (_dismissed) return;
        Remaining = Math.Max(0, Remaining - Engine.UnscaledDeltaTime);
        // With a duration of 5 and 2 seconds left, the bar is filled to 1 - 2/5 = 0.6.
        _progress.FillAmount = (float)(1 - Remaining / Duration);
        ShowCountdown();
        // Comes last because Finish dismisses this view; the check at the top then keeps later
        // updates from finishing it again.
        if (Remaining <= 1e-9) _service.Finish(this, playedToEnd: true);
    }

    private void ShowCountdown()
    {
        // Rounds up, so 2.3 s left reads 3 and 0 appears only at the end. The small subtraction
        // keeps a rounding error just above 2 from reading as 3.
        int seconds = (int)Math.Ceiling(Remaining - 1e-9);
        // Formats and assigns the text only when the whole second changes, not on each frame.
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
        // Set before Destroy, so that OnDestroy does not report this ending to the service as an
        // abandoned card.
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
