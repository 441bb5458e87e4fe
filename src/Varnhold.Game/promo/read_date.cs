/*
 * Decides whether the release date has passed and publishes the answer in the static dev_release.
 * A check first reads the stored "dev_rel" flag; if that is zero, it splits today's UTC date into
 * fields and compares them with the expected ones. A pass is stored, so later checks skip the
 * comparison.
 */
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Release-date checker: opens the gated adverts once the release date has passed, remembered in "dev_rel".</summary>
public class read_date : Component, IReleaseDateChecker
{
    public static bool dev_release;
    public int date, month, year;
    public int expected_date = 28;
    public int expected_month = 5;
    public int expected_year = 2016;

    /// <summary>Today's UTC date; tests set it.</summary>
    public static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    public static void ResetStatics() { dev_release = false; UtcNow = () => DateTime.UtcNow; }

    protected override void OnCreated() => Check_For_Release();

    public void check_release_for_year(int year)
    {
        expected_year = year;
        Check_For_Release();
    }

    public void Check_For_Release()
    {
        if (!Store.HasKey("dev_rel")) Store.SetInt("dev_rel", 0);
        if (Store.GetInt("dev_rel") != 0)
        {
            dev_release = true;
            return;
        }
        var now = UtcNow();
        date = int.Parse(now.Day.ToString());
        month = int.Parse(now.Month.ToString());
        year = int.Parse(now.Year.ToString("0000"));
        compare_to_release();
    }

    public void compare_to_release()
    {
        // With the defaults, 27 May 2016 fails, 28 May passes on the day and 1 June passes on the
        // month alone.
        bool passed = year > expected_year
            || (year == expected_year && month > expected_month)
            || (year == expected_year && month == expected_month && date >= expected_date);
        if (!passed)
        {
            dev_release = false;
            return;
        }
        // When this condition fails, neither dev_release nor the store changes, so the next check
        // compares again.
        if (Store.GetString("which_country") != "Pakistan" || preloadingscene.ignore_country)
        {
            dev_release = true;
            Store.SetInt("dev_rel", 1);
        }
    }
}
