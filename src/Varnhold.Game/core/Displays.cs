namespace Varnhold.Game;

/// <summary>A menu text that shows a stored count (coins, kits, strikes) and can be told to refresh.</summary>
public interface IValueDisplay
{
    void show_values();
}

/// <summary>The release-date gate of the advert layer.</summary>
public interface IReleaseDateChecker
{
    /// <summary>Sets the expected release year and runs the release check at once.</summary>
    void check_release_for_year(int year);
}
