using System.Globalization;
using System.Numerics;
using Tessera.Core;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Services;

/// <summary>How the house adverts behave: how often a load fills, how long a card runs, the rewarded events' order.</summary>
public sealed record HouseAdOptions
{
    /// <summary>Share of loads that fill, 0 (never) to 1 (always).</summary>
    public double Fill { get; init; } = 1;

    /// <summary>Seconds an interstitial or rewarded card counts down.</summary>
    public double CardSeconds { get; init; } = 5;

    /// <summary>The reward event follows the close event (the reward is then lost, as with some networks).</summary>
    public bool RewardAfterClose { get; init; }

    /// <summary>Seconds a load takes.</summary>
    public double LoadSeconds { get; init; } = 0.5;
}

/// <summary>
/// The desktop's ad SDK: the game's own house adverts, drawn in the window above everything. The banner is a
/// strip along the bottom of the window in the room below the lowest control (see <see cref="HouseAdLayer"/>);
/// an interstitial or a rewarded video is a card over the whole window with one of the game's pictures, a countdown and a close button.
/// It raises the events a network SDK raises, on the main loop: loads complete after
/// <see cref="HouseAdOptions.LoadSeconds"/> and fill as <see cref="HouseAdOptions.Fill"/> says; a rewarded
/// card earns its reward when its countdown ends, and closing it earlier earns nothing.
/// </summary>
public sealed class HouseAdSdk : IAdMediationSdk
{
    public const string LayerName = "HouseAds";
    public const string BannerName = "Banner";
    public const string CardName = "AdCard";
    public const string CloseName = "BtnClose";
    public const string CountdownName = "Countdown";

    /// <summary>Seconds after a rewarded video did not fill before another one is asked for.</summary>
    public const float RetrySeconds = 10f;

    /// <summary>The pictures a card shows, in turn.</summary>
    public static readonly string[] Pictures = ["Levels/level1/chick", "Levels/level2/ladybug", "Levels/level4/frog", "Levels/level5/fish", "Levels/level7/pig", "Levels/level8/bear"];

    private readonly HouseAdOptions _options;
    private readonly Func<double> _random;
    private HouseAdLayer? _layer;
    private int _picture;

    /// <param name="random">Draws from 0 (inclusive) to 1 (exclusive) for the fill.</param>
    public HouseAdSdk(HouseAdOptions options, Func<double>? random = null)
    {
        _options = options;
        _random = random ?? (() => GameRandom.Range(0, 1_000_000) / 1_000_000.0);
    }

    public event Action? BannerLoaded;
    public event Action<string>? BannerLoadFailed;
    public event Action? InterstitialReady;
    public event Action<string>? InterstitialLoadFailed;
    public event Action<string>? InterstitialShowFailed;
    public event Action? InterstitialClosed;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoRewarded;
    public event Action<string>? RewardedVideoShowFailed;
    public event Action<string>? ImpressionSucceeded;

    public bool IsRewardedVideoAvailable { get; private set; }

    public bool InterstitialLoaded { get; private set; }

    public bool BannerLoadedNow { get; private set; }

    /// <summary>The banner is displayed (it may have no room to show, see <see cref="BannerRoom"/>).</summary>
    public bool BannerShown => _layer?.banner is { ActiveSelf: true, IsDestroyed: false };

    /// <summary>Height of the strip the banner shows in now: 0 when the layout leaves it no room.</summary>
    public float BannerRoom => _layer?.bannerRoom ?? 0;

    /// <summary>The card on show, or none.</summary>
    public Node? Card => _layer?.card;

    public string AppKey { get; private set; } = string.Empty;

    public void Init(string appKey)
    {
        AppKey = appKey;
        EnsureLayer();
        LoadRewarded();
    }

    public void SetAdaptersDebug(bool enabled)
    {
    }

    public void ValidateIntegration()
    {
    }

    public void OnApplicationPause(bool paused)
    {
        if (_layer != null)
        {
            _layer.paused = paused;
        }
    }

    public void LoadBanner()
    {
        EnsureLayer()?.After(_options.LoadSeconds, () =>
        {
            if (Fills())
            {
                BannerLoadedNow = true;
                BuildBanner();
                BannerLoaded?.Invoke();
            }
            else
            {
                BannerLoadFailed?.Invoke("no fill");
            }
        });
    }

    public void DisplayBanner()
    {
        if (_layer?.banner is { IsDestroyed: false } banner)
        {
            banner.SetActive(true);
            _layer.PlaceBanner();
            ImpressionSucceeded?.Invoke("banner");
        }
    }

    public void HideBanner() => _layer?.banner?.SetActive(false);

    public void DestroyBanner()
    {
        BannerLoadedNow = false;
        if (_layer?.banner is { } banner)
        {
            banner.Destroy();
            _layer.banner = null;
        }
    }

    public void LoadInterstitial()
    {
        EnsureLayer()?.After(_options.LoadSeconds, () =>
        {
            InterstitialLoaded = Fills();
            if (InterstitialLoaded)
            {
                InterstitialReady?.Invoke();
            }
            else
            {
                InterstitialLoadFailed?.Invoke("no fill");
            }
        });
    }

    public void ShowInterstitial(string placement)
    {
        if (!InterstitialLoaded || EnsureLayer() is not { } layer || layer.card != null)
        {
            InterstitialShowFailed?.Invoke(InterstitialLoaded ? "an advert is already on show" : "no interstitial loaded");
            return;
        }
        InterstitialLoaded = false;
        OpenCard(layer, rewarded: false, placement);
    }

    public void ShowRewardedVideo(string placement)
    {
        if (!IsRewardedVideoAvailable || EnsureLayer() is not { } layer || layer.card != null)
        {
            RewardedVideoShowFailed?.Invoke(IsRewardedVideoAvailable ? "an advert is already on show" : "no rewarded video loaded");
            return;
        }
        SetAvailable(false);
        OpenCard(layer, rewarded: true, placement);
    }

    // ---- inside -----------------------------------------------------------------------------

    private bool Fills() => _options.Fill >= 1 || (_options.Fill > 0 && _random() < _options.Fill);

    // A rewarded video that does not fill is asked for again a while later, as a network SDK keeps doing.
    private void LoadRewarded() => _layer?.After(_options.LoadSeconds, () =>
    {
        SetAvailable(Fills());
        if (!IsRewardedVideoAvailable)
        {
            _layer?.After(RetrySeconds, LoadRewarded);
        }
    });

    private void SetAvailable(bool available)
    {
        if (available == IsRewardedVideoAvailable)
        {
            return;
        }
        IsRewardedVideoAvailable = available;
        RewardedVideoAvailabilityChanged?.Invoke(available);
    }

    private HouseAdLayer? EnsureLayer()
    {
        if (_layer is { IsDestroyed: false })
        {
            return _layer;
        }
        var game = Game.Current;
        if (game == null)
        {
            return null;
        }
        var node = game.Root.AddChild(LayerName);
        _layer = node.AddComponent<HouseAdLayer>();
        return _layer;
    }

    private void BuildBanner()
    {
        if (_layer == null || _layer.banner is { IsDestroyed: false })
        {
            return;
        }
        var banner = _layer.Node.AddChild(BannerName);
        banner.Size = new Vector2(Camera.DesignSize.X, DialogStyle.BannerHeight);
        // The strip is as tall as the room below the lowest control allows; its content scales with it.
        var strip = banner.AddChild(HouseAdLayer.StripName);
        strip.Size = banner.Size;
        var back = strip.AddComponent<Image>();
        back.Color = DialogStyle.Outline;
        back.RaycastTarget = true;
        var content = strip.AddChild(HouseAdLayer.ContentName);
        content.Size = banner.Size;
        var picture = LoadMgr.LoadSprite(NextPicture());
        if (picture != null)
        {
            var art = DialogStyle.Sliced(content, "Picture", new Vector2(-440, 0), new Vector2(120, 120), picture, default, Color.White);
            art.GetComponent<Image>()!.CornerRadius = 16;
        }
        DialogStyle.Text(content, "Text", new Vector2(60, 18), new Vector2(800, 70), "Tessera: a new picture every level!", DialogStyle.BodyFontSize * 0.8f, DialogStyle.PanelFace, shadow: false);
        DialogStyle.Text(content, "Tag", new Vector2(60, -40), new Vector2(800, 40), "House advert", DialogStyle.BodyFontSize * 0.5f, DialogStyle.Well, shadow: false);
        banner.SetActive(false);
        _layer.banner = banner;
        _layer.PlaceBanner();
    }

    /// <summary>The card's line that says what watching it gives.</summary>
    public const string RewardName = "Reward";

    private void OpenCard(HouseAdLayer layer, bool rewarded, string placement)
    {
        var card = layer.Node.AddChild(CardName);
        card.Size = DialogStyle.MaskSize;
        var mask = card.AddComponent<Image>();
        mask.Color = DialogStyle.Mask;
        mask.RaycastTarget = true;

        var panelSize = new Vector2(900, 1300);
        var panel = DialogStyle.Panel(card, panelSize);
        DialogStyle.Title(panel, panelSize, rewarded ? "Rewarded video" : "Advert", 660f);
        if (LoadMgr.LoadSprite(NextPicture()) is { } picture)
        {
            DialogStyle.Sliced(panel, "Picture", new Vector2(0, 60), new Vector2(720, 720), picture, default, Color.White);
        }
        // What the player earns by watching, in words; an interstitial gives nothing and says so.
        var offer = rewarded ? "Watch to the end to get " + Global.RewardOnOffer + "." : "An advert: close it once the count ends.";
        DialogStyle.SetText(DialogStyle.Text(panel, RewardName, new Vector2(0, -375), new Vector2(800, 90), string.Empty, DialogStyle.BodyFontSize * 0.6f, DialogStyle.BodyText, shadow: false), offer);
        var countdown = DialogStyle.Text(panel, CountdownName, new Vector2(0, -480), new Vector2(800, 90), "", DialogStyle.BodyFontSize, DialogStyle.BodyText, shadow: false);
        var close = DialogStyle.CloseButton(panel, panelSize);
        close.bPlaySound = false;

        layer.card = card;
        layer.countdown = countdown;
        layer.closeButton = close;
        layer.rewarded = rewarded;
        layer.left = _options.CardSeconds;
        layer.shownSecond = -1;
        layer.earned = false;
        layer.ShowCountdown();
        // An interstitial can be closed once it has run; a rewarded video at any time, forfeiting the reward.
        close.Node.SetActive(rewarded);
        close.onClick = _ => CloseCard();
        layer.onCountdownEnd = () =>
        {
            close.Node.SetActive(true);
            if (rewarded)
            {
                layer.earned = true;
                if (!_options.RewardAfterClose)
                {
                    RewardedVideoRewarded?.Invoke();
                }
            }
        };
        ImpressionSucceeded?.Invoke((rewarded ? "rewarded " : "interstitial ") + placement);
    }

    /// <summary>Closes the card on show, as its close button does.</summary>
    public void CloseCard()
    {
        if (_layer?.card is not { } card)
        {
            return;
        }
        var rewarded = _layer.rewarded;
        var earned = _layer.earned;
        card.Destroy();
        _layer.card = null;
        _layer.onCountdownEnd = null;
        if (!rewarded)
        {
            InterstitialClosed?.Invoke();
            return;
        }
        RewardedVideoClosed?.Invoke();
        if (earned && _options.RewardAfterClose)
        {
            RewardedVideoRewarded?.Invoke();
        }
        LoadRewarded();
    }

    private string NextPicture()
    {
        var path = Pictures[_picture % Pictures.Length];
        _picture++;
        return path;
    }
}

/// <summary>
/// The house adverts' layer above every scene: runs the card's countdown and the loads' delays, and keeps the
/// banner in the room the layout leaves at the bottom of the window: below the lowest control of the scene
/// and its dialogs, at most <see cref="DialogStyle.BannerHeight"/> tall, and not shown at all when that room
/// is under <see cref="MinBannerHeight"/>.
/// </summary>
public sealed class HouseAdLayer : Component
{
    public const string StripName = "Strip";
    public const string ContentName = "Content";

    /// <summary>Below this height the banner does not show.</summary>
    public const float MinBannerHeight = 60f;

    /// <summary>Clearance kept between the banner and the lowest control.</summary>
    public const float ControlMargin = 10f;

    /// <summary>Frames between two looks at where the controls are.</summary>
    public const int PlaceEveryFrames = 10;

    public Node? banner;
    public float bannerRoom;
    public Node? card;
    public Label? countdown;
    public MButton? closeButton;
    public bool rewarded;
    public bool earned;
    public bool paused;
    public double left;
    public int shownSecond = -1;
    public Action? onCountdownEnd;

    private readonly List<(double Due, Action Call)> _timers = new();
    private double _time;
    private int _placeCountdown;

    /// <summary>Calls <paramref name="call"/> after <paramref name="seconds"/> of running (not paused) time.</summary>
    public void After(double seconds, Action call) => _timers.Add((_time + seconds, call));

    protected internal override void Update(float dt)
    {
        if (paused)
        {
            return;
        }
        _time += dt;
        // Keep the layer drawn last, above whatever was added since.
        if (Node.Parent is { } parent && Node.SiblingIndex != parent.ChildCount - 1)
        {
            Node.SetAsLastSibling();
        }
        if (banner is { IsDestroyed: false, ActiveSelf: true } && --_placeCountdown <= 0)
        {
            PlaceBanner();
        }
        RunTimers();
        if (card == null || onCountdownEnd == null)
        {
            return;
        }
        left -= dt;
        ShowCountdown();
        if (left <= 0)
        {
            var end = onCountdownEnd;
            onCountdownEnd = null;
            end();
        }
    }

    /// <summary>Fits the banner into the room below the lowest control, along the bottom of the window.</summary>
    public void PlaceBanner()
    {
        _placeCountdown = PlaceEveryFrames;
        if (banner is not { IsDestroyed: false } || banner.Find(StripName) is not { } strip)
        {
            return;
        }
        var camera = (Game ?? Game.Current)?.Camera;
        var half = camera != null ? camera.ScreenToWorld(camera.ScreenSize) : Camera.DesignSize * 0.5f;
        var bottom = -MathF.Abs(half.Y);
        var width = MathF.Max(Camera.DesignSize.X, 2 * MathF.Abs(half.X));
        var lowest = float.PositiveInfinity;
        LowestControl(SceneMgr.tfMainRoot, 2 * MathF.Abs(half.Y), ref lowest);
        LowestControl(SceneMgr.tfTopRoot, 2 * MathF.Abs(half.Y), ref lowest);
        var room = MathF.Min(DialogStyle.BannerHeight, lowest - ControlMargin - bottom);
        bannerRoom = room >= MinBannerHeight ? room : 0;
        strip.SetActive(bannerRoom > 0);
        if (bannerRoom <= 0)
        {
            return;
        }
        banner.LocalPosition = new Vector2(0, bottom + (bannerRoom * 0.5f));
        strip.Size = new Vector2(width, bannerRoom);
        if (strip.Find(ContentName) is { } content)
        {
            var scale = bannerRoom / DialogStyle.BannerHeight;
            content.LocalScale = new Vector2(scale, scale);
        }
    }

    // The lowest bottom edge (world y) of a live control under the node: a node with a pointer handler that
    // is not a whole-screen catcher (a scene's background, a dialog's mask).
    private static void LowestControl(Node? node, float screenHeight, ref float lowest)
    {
        if (node == null || node.IsDestroyed || !node.ActiveSelf)
        {
            return;
        }
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is (IPointerDownHandler or IPointerClickHandler) and { Enabled: true })
            {
                var height = node.Size.Y * MathF.Abs(node.LossyScale.Y);
                if (height > 0 && height < screenHeight * 0.5f)
                {
                    var edge = node.Position.Y - (node.Pivot.Y * height);
                    if (edge < lowest)
                    {
                        lowest = edge;
                    }
                }
                break;
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            LowestControl(children[i], screenHeight, ref lowest);
        }
    }

    /// <summary>Shows the whole seconds left (the text changes once a second).</summary>
    public void ShowCountdown()
    {
        var second = (int)Math.Ceiling(Math.Max(0, left));
        if (second == shownSecond || countdown == null)
        {
            return;
        }
        shownSecond = second;
        countdown.Text = rewarded
            ? (second > 0 ? "Reward in " + second.ToString(CultureInfo.InvariantCulture) : "Reward earned")
            : (second > 0 ? "Close in " + second.ToString(CultureInfo.InvariantCulture) : "");
    }

    private void RunTimers()
    {
        for (var i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].Due <= _time + 1e-6)
            {
                var call = _timers[i].Call;
                _timers.RemoveAt(i);
                i--;
                call();
            }
        }
    }
}
