/*
 * Ties a button to a rewarded video and pays out when the video's callback reports completion. On
 * mobile the button follows whether a video is ready; a press shows one, and CompleteMethod then
 * either hands the doubling to InGameGUI or adds coins to the stored total. The can_enable
 * component works apart from this, reading read_date.dev_release.
 */
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>A button that offers a rewarded video: doubles the mission's coins or grants a coin reward.</summary>
public class reward_video_interface : Component
{
    public bool is_double_coins;
    public bool is_any_panel_to_enable;
    public bool random_coins_or_not;
    public int how_much_coins_to_give = 10;
    public int random_range_start;
    public int random_range_end = 10;
    public SceneObject? panel_to_enable_for_reward;
    public UIText? coins_text;
    public InGameGUI? ingameGUI_script;

    IAdMediation? Ads => Engine.Service<IAdMediation>();

    protected override void OnFirstFrame() => FollowAvailability();
    protected override void OnActivated() => FollowAvailability();

    void FollowAvailability()
    {
        if (!Engine.Platform.IsMobile) return;
        // A missing ad service gives null, which is not true, so it hides the button just as an
        // unready video does.
        SceneObject.SetActive(Ads?.IsRewardedVideoReady == true);
    }

    public void double_coins_pressed()
    {
        if (is_double_coins) SceneObject.SetActive(false);
        var ads = Ads;
        if (ads == null) return;
        ads.ShowRewardedVideo(done => CompleteMethod(done, ""));
    }

    public void CompleteMethod(bool completed, string advertiser)
    {
        if (!completed) return;
        if (is_double_coins)
        {
            ingameGUI_script = Engine.FindObjectOfType<InGameGUI>();
            ingameGUI_script?.reward_video_add_coins();
            SceneObject.SetActive(false);
            return;
        }
        // This flag gates the coins as well as the panel: without it nothing is paid.
        if (!is_any_panel_to_enable) return;
        panel_to_enable_for_reward?.SetActive(true);
        int amount = random_coins_or_not ? Random.Range(random_range_start, random_range_end) : how_much_coins_to_give;
        if (coins_text != null) coins_text.Text = amount.ToString();
        // A fixed reward of 10 on a stored total of 50 leaves 60.
        Store.SetInt("total_coins", Store.GetInt("total_coins") + amount);
    }

    public void panel_close_button()
    {
        SceneObject.SetActive(false);
        panel_to_enable_for_reward?.SetActive(false);
    }
}

/// <summary>Keeps a control hidden until the release date has passed.</summary>
public class can_enable : Component
{
    public bool is_language_changer_button;
    public bool can_show_without_date;

    protected override void OnFirstFrame() => Apply();
    protected override void OnActivated() => Apply();

    void Apply()
    {
        // Either flag exempts the control. For others dev_release must be set before this runs, as
        // Apply hides but does not show again.
        if (can_show_without_date || is_language_changer_button) return;
        if (!read_date.dev_release) SceneObject.SetActive(false);
    }
}
