namespace Varnhold.Game;

/// <summary>The release-date gate of the advert layer.</summary>
public interface IReleaseDateChecker
{
    /// <summary>Sets the expected release year and runs the release check at once.</summary>
    void check_release_for_year(int year);
}

/// <summary>The item store panel's component, found beside the HUD.</summary>
public interface IItemStore { }

/// <summary>Reports a completed level to analytics.</summary>
public interface ILevelCompleteReport
{
    void report_level_complete(int level);
}

/// <summary>The rate-us prompt, run when the player says they don't like the game.</summary>
public interface IRateUs
{
    void activate_rate_us();
}

/// <summary>The maker's own full-screen advert.</summary>
public interface IHouseInterstitial
{
    void Show();
}
