/*
 * Shows a house advert over the screen when the mediation service raises its request event, to
 * which Custom_Interstitial listens only while active. Showing it picks a slot, takes that slot's
 * link and picture from the cross-promotion client if they are usable, and hides the banner; the
 * buttons then open the link or close the panel. timer_counter runs a countdown on its own object,
 * and picture_fit copies a source picture and scales it to the screen area.
 */
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The full-screen house interstitial, shown when the mediation service asks for it.</summary>
public partial class Custom_Interstitial : Component
{
    public SceneObject? TimerImageObj;
    public UIRawImage? inst_bg;
    public List<Texture?> inst_images = new();
    public List<string> links = new();
    public Get_Data_From_Server? server_obj;
    public int random_number_for_links;
    public static bool custom_ins_started;

    IAdMediation? Ads => Engine.Service<IAdMediation>();
    Action? _handler;

    protected override void OnCreated()
    {
        custom_ins_started = false;
        close_btn();
    }

    protected override void OnFirstFrame()
    {
        random_number_for_links = Get_Data_From_Server.inst_random_no;
        server_obj = Client();
    }

    protected override void OnActivated()
    {
        server_obj = Client();
        var ads = Ads;
        if (ads == null) return;
        // One delegate is kept for the component's life, so OnDeactivated removes exactly what was
        // added here.
        _handler ??= Show_Custom_Interstitial;
        ads.HouseInterstitialRequested += _handler;
        // When adverts are not allowed the panel is hidden, but the subscription stays.
        if (!ads.AdvertsAllowed) close_btn();
    }

    protected override void OnDeactivated()
    {
        if (Ads != null && _handler != null) Ads.HouseInterstitialRequested -= _handler;
    }

    Get_Data_From_Server? Client() => Engine.FindWithTag("ads_obj")?.GetComponent<Get_Data_From_Server>();

    public void Show_Custom_Interstitial()
    {
        if (!PromoSettings.Reachable(Engine))
        {
            close_btn();
            return;
        }
        TimerImageObj?.SetActive(true);
        // inst_counter is the slot of the client's newest picture, so that one is shown; at 5 a
        // slot from 1 to 4 is drawn instead.
        int n = Get_Data_From_Server.inst_counter == 5 ? Random.Range(1, 5) : Get_Data_From_Server.inst_counter;
        if (server_obj != null)
        {
            var link = server_obj.get_inst_link(n);
            var picture = server_obj.get_inst_image(n);
            if (!string.IsNullOrEmpty(link) && picture != null)
            {
                var package = PromoSettings.LinkPackage(link);
                // The download replaces the panel's own entry only if its link names a package
                // other than this game's and the slot exists in both lists. Otherwise the entry
                // already in slot n is shown.
                if (package != null && package != server_obj.my_package_id && n < links.Count && n < inst_images.Count)
                {
                    links[n] = link;
                    inst_images[n] = picture;
                }
            }
            server_obj.GetComponent<Ads_Count_Analytics>()?.Push_Ad_Data("home");
        }
        custom_ins_started = true;
        Hide_Banner();
        // Remembered so that open_game follows the link belonging to the picture on screen.
        random_number_for_links = n;
        if (inst_bg != null)
        {
            inst_bg.SceneObject.SetActive(true);
            inst_bg.Texture = n < inst_images.Count ? inst_images[n] : null;
        }
    }

    public void open_game()
    {
        if (random_number_for_links >= 0 && random_number_for_links < links.Count) Open(links[random_number_for_links]);
        close_btn();
    }

    public void open_privacy()
    {
        Open(PromoSettings.Current.VideoNetworkPrivacy);
        close_btn();
    }

    /// <summary>
    /// Besides hiding the panel, this clears the started flag and asks for the banner again;
    /// close_btn only hides, which is why OnCreated and the unreachable case can use it.
    /// </summary>
    public void UI_Close_btn()
    {
        custom_ins_started = false;
        Show_Banner();
        close_btn();
    }

    public void close_btn() => inst_bg?.SceneObject.SetActive(false);

    public void Show_Banner() => BannerManager.Instance.Show_Banner();
    public void Hide_Banner() => BannerManager.Instance.Hide_Banner();

    void Open(string url)
    {
        if (!string.IsNullOrEmpty(url)) Engine.Service<IPlatformShell>()?.OpenUrl(url);
    }
}

/// <summary>The countdown badge of the house interstitial, on the real clock.</summary>
public class timer_counter : Component
{
    /// <summary>
    /// Holds the full length before activation and the seconds left while running; max_time keeps
    /// the length meanwhile.
    /// </summary>
    public float total_time = 5f;
    public float end_time;
    public float time_change_at;
    public float init_time;
    public UIImage? filling_image;
    public UIText? counter_text;
    public float max_time;

    protected override void OnActivated()
    {
        max_time = total_time;
        init_time = Time.RealTime;
        end_time = init_time + total_time;
        filling_image = GetComponent<UIImage>();
        time_change_at = total_time;
    }

    protected override void OnFrame()
    {
        if (total_time > 0f)
        {
            total_time = end_time - Time.RealTime;
            if (filling_image != null) filling_image.FillAmount = max_time > 0f ? Math.Clamp(total_time / max_time, 0f, 1f) : 0f;
            // Rounded to whole seconds within a minute: 4.6 left shows 5, and 65 left also shows
            // 5.
            if (counter_text != null) counter_text.Text = MathF.Round(Math.Max(total_time, 0f) % 60f).ToString("0");
            if (total_time < time_change_at - 1f) time_change_at = MathF.Floor(total_time);
            return;
        }
        // Reached on the frame after the time ran out, so the zero reading is drawn once before
        // the badge goes.
        SceneObject.SetActive(false);
        total_time = max_time;
    }

    /// <summary>
    /// Restores the full length when the badge is switched off early; otherwise the next activation
    /// would count only from what was left.
    /// </summary>
    protected override void OnDeactivated() => total_time = max_time;
}

/// <summary>
/// Draws the interstitial's picture as large as fits inside the panel with its proportions kept,
/// centred, whatever shape the picture has.
/// </summary>
public class picture_fit : Component
{
    public UIRawImage? source;
    UIRawImage? _own;
    UIRect? _rect;
    Texture? _fitted;

    protected override void OnFirstFrame()
    {
        _own = GetComponent<UIRawImage>();
        _rect = GetComponent<UIRect>();
    }

    protected override void OnFrame()
    {
        if (source == null || _own == null || _rect == null) return;
        var picture = source.Texture;
        // The layout is redone only when the source picture changes or something else has replaced
        // the texture on this image.
        if (ReferenceEquals(picture, _fitted) && ReferenceEquals(_own.Texture, picture)) return;
        _fitted = picture;
        _own.Texture = picture;
        _own.Color = picture == null ? Color.Clear : Color.White;
        // Margins divides by both sizes, so an empty picture must stop here.
        if (picture == null || picture.Width < 1 || picture.Height < 1) return;
        var (mx, my) = Margins(picture.Width, picture.Height, UiKit.Width, UiKit.Height);
        _rect.Stretch(mx, my, mx, my);
    }

    /// <summary>The side and top margins that fit a picture of w × h inside an area of W × H.</summary>
    public static (float x, float y) Margins(float w, float h, float W, float H)
    {
        // The tighter direction sets the scale, which may enlarge: 1024 × 512 in 1280 × 720 gives
        // min(1.25, 1.41) = 1.25, a 1280 × 640 picture with margins 0 and 40.
        float scale = MathF.Min(W / w, H / h);
        return ((W - w * scale) / 2f, (H - h * scale) / 2f);
    }
}
