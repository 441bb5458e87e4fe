/*
 * Four components report mission starts, wins, losses and shown adverts through AnalyticsSend,
 * which finds the cross-promotion client by its tag and puts that client's account code before the
 * event name. Without the client a component sends nothing and leaves its stored count alone. The
 * start, loss and advert reports each read a count from Store first and write it back one higher
 * after sending.
 */
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Sends the analytics events; every name starts with the account code of the cross-promotion client.</summary>
static class AnalyticsSend
{
    public static Get_Data_From_Server? Client(Engine engine)
        => engine.FindWithTag("ads_obj")?.GetComponent<Get_Data_From_Server>();

    /// <summary>
    /// With no analytics service the event is dropped silently, and callers still move their stored
    /// counts on.
    /// </summary>
    public static void Send(Engine engine, Get_Data_From_Server client, string suffix, string parameter, int value)
        => engine.Service<IAnalytics>()?.CustomEvent(client.account_name_is + suffix, new Dictionary<string, int> { [parameter] = value });
}

/// <summary>Reports the first start of each new level.</summary>
public class level_Start_analytics : Component
{
    public Get_Data_From_Server? server_script;

    protected override void OnFirstFrame()
    {
        server_script = AnalyticsSend.Client(Engine);
        int level = GameManager.level_no;
        int s = Store.GetInt("level_start_count");
        // A level of 0 or less is raised by one and written back to GameManager, even if nothing
        // is sent afterwards.
        if (level <= 0) GameManager.level_no = ++level;
        // With 3 stored, starting level 3 sends 3 and stores 4, so playing level 3 again sends
        // nothing.
        if (s != level || server_script == null) return;
        AnalyticsSend.Send(Engine, server_script, "_Level_Start", "level_number", s);
        Store.SetInt("level_start_count", s + 1);
    }
}

/// <summary>Reports a won mission; sits on the success panel.</summary>
public class level_complete_analytics : Component, ILevelCompleteReport
{
    public Get_Data_From_Server? server_script;

    public void push_level_complete_data(int level_no)
    {
        // Looked up here as well, because a report can be asked for before the first frame has
        // run.
        server_script ??= AnalyticsSend.Client(Engine);
        if (server_script == null) return;
        AnalyticsSend.Send(Engine, server_script, "_Level_Complete", "level_number", level_no);
    }

    public void report_level_complete(int level) => push_level_complete_data(level);

    protected override void OnFirstFrame()
    {
        server_script = AnalyticsSend.Client(Engine);
        if (server_script == null) return;
        // Replays of levels below levels_unlocked are filtered out here only; a direct call to
        // push_level_complete_data is sent regardless.
        if (GameManager.level_no >= Store.GetInt("levels_unlocked")) push_level_complete_data(GameManager.level_no);
    }
}

/// <summary>Reports a lost mission of the first five levels and counts the losses.</summary>
public class Level_Fail_Analytics : Component
{
    public Get_Data_From_Server? server_script;

    protected override void OnFirstFrame()
    {
        int n = GameManager.level_no;
        if (n > 5) return;
        server_script = AnalyticsSend.Client(Engine);
        if (server_script == null) return;
        // Losses are counted per level: level 3 uses level_no_3_fail_count.
        string key = "level_no_" + n + "_fail_count";
        int f = Store.GetInt(key);
        AnalyticsSend.Send(Engine, server_script, "_Level_no_" + n, "_Fail_count_is", n);
        Store.SetInt(key, f + 1);
    }
}

/// <summary>Counts the adverts shown, by kind; sits on the cross-promotion client's object.</summary>
public class Ads_Count_Analytics : Component
{
    public Get_Data_From_Server? server_script;

    protected override void OnFirstFrame() => server_script = AnalyticsSend.Client(Engine);

    public void Push_Ad_Data(string Ad_is)
    {
        server_script ??= AnalyticsSend.Client(Engine);
        if (server_script == null) return;
        (string key, string suffix) = Ad_is switch
        {
            "admob" => ("Admob_ad_count", "_For_Admob"),
            "unity" => ("Unity_ad_count", "_For_Unity"),
            "home" => ("Home_ad_count", "_For_Home"),
            "reward" => ("Reward_ad_count", "_For_Reward"),
            _ => ("", ""),
        };
        // An unknown kind has an empty key and is neither sent nor counted.
        if (key.Length == 0) return;
        int k = Store.GetInt(key);
        AnalyticsSend.Send(Engine, server_script, suffix, "_Ad_count", k);
        Store.SetInt(key, k + 1);
    }
}
