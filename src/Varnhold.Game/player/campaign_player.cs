using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The scripted player's campaign (--autoplay --campaign): from a fresh install it goes through the
/// start-up, the language panel, the main menu, the level list, the armoury and the item store by
/// tapping the buttons a player sees, plays each mission with <see cref="autoplay_player"/>, and
/// presses NEXT after a win, or MENU after a loss to shop before trying again. It buys only what the coins it has pay for: the
/// next rifle once the equipped one's magazine is at its top, magazine upgrades (the damage upgrade
/// does nothing in a mission), then medical kits and an air strike to keep in stock. It lives on an object that survives the scene loads.
/// </summary>
public class campaign_player : Component
{
    /// <summary>The levels played, in order: by default every level the game has.</summary>
    public int first_level = 1, last_level = LevelData.Levels[^1].Level;
    /// <summary>Retries of one level before the campaign gives up.</summary>
    public int max_retries = 3;
    /// <summary>Frames a menu may go without a button the player expects (30 s).</summary>
    public int menu_patience = 60 * 30;
    /// <summary>Frames a mission may take before the campaign calls it stuck (30 minutes of play).</summary>
    public int mission_patience = 60 * 60 * 30;
    /// <summary>Frames to wait after a tap, so a panel has come up before the next look.</summary>
    public int settle = 20;
    /// <summary>Field items kept in stock when the coins allow.</summary>
    public int medic_stock = 2, strike_stock = 1;
    public int tap_finger = 9;
    public bool quit_when_done = true;
    /// <summary>Times the levels are played over in this one process (a soak run); each pass after the first starts again from the level list.</summary>
    public int passes = 1;

    /// <summary>One per mission played: the live scene objects and the managed heap once its scene has loaded.</summary>
    public readonly List<SoakMeter.Reading> readings = new();
    /// <summary>Warnings and errors the log took while the campaign ran.</summary>
    public readonly List<string> problems = new();

    /// <summary>Everything printed: one line per level played, then the summary (or the timeout).</summary>
    public readonly List<string> lines = new();
    /// <summary>The campaign is over: every level won, a level lost too often, or stuck.</summary>
    public bool finished;
    public bool timed_out;
    public int won, defeats;

    int _level;
    int _retries;
    int _wait, _idle;
    bool _tapDown;
    Vector2 _tapAt;
    string _waitingFor = "start-up";
    int _loads = -1;
    // Shopping in this visit of the armoury: what is left to do and what was bought for the level.
    bool _shopRifle, _shopUpgrades, _shopItems, _upgradeOpened;
    readonly List<string> _bought = new();
    readonly List<string> _boughtAll = new();
    autoplay_player? _player;
    bool _resultTaken;
    int _pass = 1;
    bool _measured, _homeAfterWin;


    /// <summary>Makes the campaign's survivor (once) and sends the mission's scripted player with it.</summary>
    public static campaign_player Attach(Engine engine)
    {
        var found = engine.FindObjectOfType<campaign_player>();
        if (found != null) return found;
        PlayerRig.Autoplay = true;
        var o = engine.CreateObject("campaign_player");
        o.SurviveSceneLoads();
        return o.AddComponent<campaign_player>();
    }

    /// <summary>What the campaign is waiting for now.</summary>
    public string waiting_for => _waitingFor;
    public int level => _level;
    public int pass => _pass;

    protected override void OnFirstFrame()
    {
        _level = first_level;
        _shopUpgrades = _shopItems = true;
        if (passes < 1) passes = 1;
        if (LaunchOptions.SoakPasses > 1) passes = LaunchOptions.SoakPasses;
        if (passes > 1) Engine.Log.LineWritten += OnLogLine;
    }

    protected override void OnDestroyed()
    {
        Engine.Log.LineWritten -= OnLogLine;
    }

    void OnLogLine(LogLine line)
    {
        if (line.Level != LogLevel.Info && problems.Count < 100) problems.Add($"{line.Level}: {line.Text}");
    }

    InputFeed Feed => Engine.Input.Feed;
    int Coins => Store.GetInt("total_coins");

    protected override void OnFrame()
    {
        if (finished) return;
        string scene = Engine.Scenes.ActiveSceneName;
        // A retry loads the same scene again: count loads, not names.
        if (Engine.Scenes.LoadCount != _loads) { _loads = Engine.Scenes.LoadCount; _idle = 0; _player = null; _resultTaken = false; _measured = false; _homeAfterWin = false; }

        if (_tapDown) { Feed.TouchEnd(tap_finger, _tapAt); _tapDown = false; _wait = settle; return; }
        if (_wait > 0) { _wait--; return; }
        if (Engine.Scenes.IsLoading) { _idle = 0; return; }

        bool acted = scene switch
        {
            MissionScene.Name => Mission(),
            MenuScene.Name => Menu(),
            _ => StartUp(),
        };
        if (finished) return;
        if (acted) { _idle = 0; return; }
        int patience = scene == MissionScene.Name && !_resultTaken ? mission_patience : menu_patience;
        if (++_idle > patience)
            Stop($"timeout in {(scene.Length == 0 ? "no scene" : scene)} at level {_level}, waiting for {_waitingFor}; buttons shown: {Shown()}", timeout: true);
    }

    // ---- start-up ----

    bool StartUp()
    {
        _waitingFor = "the consent answer or the main menu";
        return TapCall(nameof(preloadingscene.yes_consent), 1);
    }

    // ---- main menu ----

    bool Menu()
    {
        // Panels that stand in the way first: a not-enough-coins notice, a rating question.
        if (TapCall(nameof(nec_selection.ok_pressed))) return true;
        if (TapCall(nameof(main_menu_1.yes_or_no), 0)) return true;
        if (TapCall(nameof(main_menu_1.close_pop_up))) return true;

        // The first start asks for the language: English, the first button.
        if (TapCall(nameof(main_menu_1.language_has_been_changed), 0)) return true;

        if (Clickable(nameof(weapon_selection.next_pressed)) is UIButton play || UpgradePanelOpen() || StoreOpen()
            || _shopRifle && Clickable(nameof(weapon_selection.buy_weapon)) != null)
            return Armoury(play: Clickable(nameof(weapon_selection.next_pressed)));

        // The main panel's PLAY opens the mission's level list (as the tour's mission button).
        if (TapCall(nameof(main_menu_1.open_Comnpaign)) || TapCall(nameof(main_menu_1.play_btn_presssed))) return true;
        _waitingFor = $"level {_level} in the level list";
        if (TapCall(nameof(main_menu_1.level_btn_pressed), _level)) { _shopRifle = _shopUpgrades = _shopItems = true; _upgradeOpened = false; return true; }
        return false;
    }

    bool UpgradePanelOpen() => Clickable(nameof(inventory.upgrade_pressed)) != null || ClickableOn<weapons_upgrade>(nameof(weapons_upgrade.back_pressed)) != null;
    bool StoreOpen() => ClickableOn<store_selection>(nameof(store_selection.back_pressed)) != null;

    /// <summary>The weapon panel, its upgrade panel and the store opened from it: buy, then play.</summary>
    bool Armoury(UIButton? play)
    {
        if (_shopRifle)
        {
            // The next rifle, once this one's magazine is at its top and the coins pay for the rifle,
            // its first magazine upgrade and the field items still to be topped up; buying it equips it.
            _waitingFor = "the next rifle";
            int current = Store.GetInt("current_weapon", 1);
            var next = WeaponShop.Weapons.FirstOrDefault(w => w.Number == current + 1);
            int firstClip = next?.Upgrades.FirstOrDefault(u => u.Name == "clipsize")?.Prices.ElementAtOrDefault(2) ?? 0;
            if (next != null && NextClipPrice() == null && Store.GetInt("weapons_unlocked_" + next.Number) == 0 && next.Price + firstClip + ItemsShortfall() <= Coins)
            {
                if (Clickable(nameof(weapon_selection.buy_weapon)) is UIButton buy)
                {
                    if (PriceOn(buy) is int price && price <= Coins)
                    {
                        _bought.Add($"rifle{next.Number}");
                        Engine.Log.Info($"Campaign: level {_level}, rifle {next.Number} ({next.Title}) for {price} of {Coins} coins");
                        _shopRifle = false;
                        return Tap(buy);
                    }
                }
                else if (TapCall(nameof(weapon_selection.next_weapon_btn_click), next.Number)) return true;
            }
            _shopRifle = false;
            // Back to the equipped rifle's display, where PLAY is.
            if (play == null) return TapCall(nameof(weapon_selection.next_weapon_btn_click), current);
        }
        if (_shopUpgrades)
        {
            _waitingFor = "the upgrade panel";
            if (Clickable(nameof(inventory.upgrade_pressed)) != null || ClickableOn<weapons_upgrade>(nameof(weapons_upgrade.back_pressed)) != null)
            {
                // The magazine row: buy its next level when the coins shown pay for it.
                foreach (var b in ClickableAll(nameof(inventory.upgrade_pressed)))
                {
                    var row = Target<inventory>(b, nameof(inventory.upgrade_pressed));
                    if (row == null || row.inventory_name != "clipsize") continue;
                    if (row.upgrade_price_text != null && int.TryParse(row.upgrade_price_text.Text, out int price) && price <= Coins)
                    {
                        _bought.Add($"{row.inventory_name}{row.next_invent_no}");
                        Engine.Log.Info($"Campaign: level {_level}, upgrade {row.weapon_name} to {row.next_invent_no} for {price} of {Coins} coins");
                        return Tap(b);
                    }
                }
                _shopUpgrades = false;
                return TapOn<weapons_upgrade>(nameof(weapons_upgrade.back_pressed));
            }
            if (!_upgradeOpened && play != null && NextClipPrice() is int next && next <= Coins)
            {
                _upgradeOpened = true;
                return TapCall(nameof(weapon_selection.upgrade_weapon));
            }
            _shopUpgrades = false;
        }
        if (_shopItems)
        {
            _waitingFor = "the item store";
            if (StoreOpen())
            {
                if (Buy(nameof(store_selection.buy_medic_pack), "medic_pack_count", medic_stock, "medic", 1)) return true;
                if (Buy(nameof(store_selection.buy_air_strike_pack), "air_strike_count", strike_stock, "airstrike", 2)) return true;
                _shopItems = false;
                return TapOn<store_selection>(nameof(store_selection.back_pressed));
            }
            if (play != null && WantsItem()) return TapCall(nameof(main_menu_1.open_store_panel));
            _shopItems = false;
        }
        _waitingFor = "PLAY in the armoury";
        if (play == null) return false;
        return Tap(play);
    }

    /// <summary>The price a buy button passes to the shop, as the player reads it.</summary>
    static int? PriceOn(UIButton b)
    {
        foreach (var (_, _, arg) in b.OnClick.BoundCalls())
            if (arg is UIText t && int.TryParse(t.Text, out int price)) return price;
        return null;
    }

    /// <summary>The price of the equipped rifle's next magazine level, from the armoury's content, or null at the top.</summary>
    int? NextClipPrice()
    {
        int weapon = Store.GetInt("current_weapon", 1);
        var w = WeaponShop.Weapons.FirstOrDefault(o => o.Number == weapon);
        var table = w?.Upgrades.FirstOrDefault(u => u.Name == "clipsize");
        if (table == null) return null;
        int level = Store.GetInt("weapon_" + weapon + "_clipsize", 1);
        if (level >= table.Final || level + 1 >= table.Prices.Count) return null;
        return table.Prices[level + 1];
    }

    /// <summary>What topping the field items up to their stock would cost in the cheapest packs.</summary>
    int ItemsShortfall()
    {
        int medics = Math.Max(0, medic_stock - Store.GetInt("medic_pack_count"));
        int strikes = Math.Max(0, strike_stock - Store.GetInt("air_strike_count"));
        return medics * StorePacks.MedicalKits.Min(p => p.Price) + strikes * StorePacks.AirStrikes.Min(p => p.Price);
    }

    bool WantsItem()
    {
        int cheapestMedic = StorePacks.MedicalKits.Min(p => p.Price), cheapestStrike = StorePacks.AirStrikes.Min(p => p.Price);
        return Store.GetInt("medic_pack_count") < medic_stock && Coins >= cheapestMedic
            || Store.GetInt("air_strike_count") < strike_stock && Coins >= cheapestStrike;
    }

    /// <summary>Buys the cheapest pack of a kind while the stock is short and the coins pay for it.</summary>
    bool Buy(string method, string key, int stock, string label, int tab)
    {
        if (Store.GetInt(key) >= stock) return false;
        var buttons = ClickableAll(method).ToList();
        if (buttons.Count == 0)
        {
            // Its tab is not shown: open it, if there is anything to buy there.
            return Coins >= CheapestOf(method) && TapCall(nameof(store_selection.button_item_clicked), tab);
        }
        foreach (var b in buttons)
        {
            var meta = b.GetComponent<purchase_meta>();
            if (meta == null) continue;
            if (meta.price > Coins)
            {
                // A dearer pack is chosen: choose the first card, the cheapest.
                if (meta.price > CheapestOf(method)) return TapCall(nameof(store_item_open.item_clicked), 0);
                return false;
            }
            _bought.Add($"{label}{meta.number_of_items}");
            Engine.Log.Info($"Campaign: level {_level}, {meta.number_of_items} {label} for {meta.price} of {Coins} coins");
            return Tap(b);
        }
        return false;
    }

    static int CheapestOf(string method) => (method == nameof(store_selection.buy_medic_pack) ? StorePacks.MedicalKits : StorePacks.AirStrikes).Min(p => p.Price);

    // ---- the mission ----

    bool Mission()
    {
        _player ??= Engine.FindObjectOfType<autoplay_player>();
        if (_player != null && !_measured && passes > 1)
        {
            // Taken at the same moment of every mission, so pass against pass shows what stayed behind.
            _measured = true;
            var r = SoakMeter.Read(Engine, _pass, _level);
            readings.Add(r);
            Print(r.ToString());
        }
        if (_player == null || _player.result_line == null)
        {
            _waitingFor = $"the end of mission {_level}";
            return false;
        }
        var hud = Engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        if (!_resultTaken)
        {
            _resultTaken = true;
            bool victory = hud?.game_status ?? _player.result_line.StartsWith("victory", StringComparison.Ordinal);
            string line = $"level {_level} {_player.result_line} total={Coins}";
            if (_bought.Count > 0) line += " bought=" + string.Join(",", _bought);
            Print(line);
            _boughtAll.AddRange(_bought);
            _bought.Clear();
            if (victory)
            {
                won++;
                _retries = 0;
                if (_level >= last_level && _pass < passes)
                {
                    // Once more from the first level, back through the main menu and the level list.
                    _pass++;
                    _level = first_level;
                    _homeAfterWin = true;
                }
                else if (_level >= last_level) { Stop(Summary(), timeout: false); return true; }
                else _level++;
            }
            else
            {
                defeats++;
                if (++_retries > max_retries) { Stop(Summary(), timeout: false); return true; }
            }
        }
        // The rating question may stand over the results.
        if (TapCall(nameof(InGameGUI.yes_or_no), 0)) return true;
        bool wonIt = hud?.game_status ?? false;
        if (wonIt && _homeAfterWin)
        {
            _waitingFor = "MENU on the results";
            return TapOn<InGameGUI>(nameof(InGameGUI.home_btn_pressed), inPanel: hud?.level_success_panel);
        }
        // After a loss it goes back through the menu, as a player would, to shop before trying again.
        _waitingFor = wonIt ? "NEXT on the results" : "MENU on the results";
        return wonIt ? TapCall(nameof(InGameGUI.next_button_pressed)) : TapOn<InGameGUI>(nameof(InGameGUI.home_btn_pressed), inPanel: hud?.level_fail_panel);
    }

    int LevelsToWin => (last_level - first_level + 1) * passes;

    string Summary()
    {
        string items = _boughtAll.Count == 0 ? "none" : string.Join(",", _boughtAll);
        string summary = $"campaign {(won == LevelsToWin ? "complete" : "stopped")}: levels won={won} of {LevelsToWin} defeats={defeats} coins={Coins} bought={items}";
        if (passes > 1) summary += $"; {SoakMeter.Verdict(readings, problems, passes, out _)}";
        return summary;
    }


    void Print(string line)
    {
        lines.Add(line);
        // The log shows it on the console too: said once, where the run reports it.
        if (LaunchOptions.Report != null) LaunchOptions.Report(line);
        else Engine.Log.Info("Campaign: " + line);
    }

    void Stop(string line, bool timeout)
    {
        if (finished) return;
        finished = true;
        timed_out = timeout;
        if (_tapDown) { Feed.TouchCancel(tap_finger); _tapDown = false; }
        Print(line);
        bool soakHeld = passes <= 1 || (SoakMeter.Verdict(readings, problems, passes, out bool held) is not null && held);
        bool complete = !timeout && won == LevelsToWin && soakHeld;
        LaunchOptions.AutoplayResult = complete ? line : null;
        LaunchOptions.CampaignStopped = !complete;
        if (quit_when_done) Engine.Quit();
    }

    // ---- buttons, found by what they call ----

    /// <summary>The buttons a finger could press now, by what they call, for a report of where the run stopped.</summary>
    string Shown()
    {
        var names = new List<string>();
        foreach (var b in Engine.FindObjectsOfType<UIButton>())
        {
            if (!b.IsActiveAndEnabled || !b.Interactable || !OnTop(b)) continue;
            var calls = b.OnClick.BoundCalls().Select(c => c.Argument == null ? c.Method : $"{c.Method}({c.Argument})");
            names.Add($"{b.Name}[{string.Join(" ", calls)}]");
        }
        if (names.Count == 0) return "none";
        // A level list shows sixty buttons: the first few say where it was.
        return names.Count <= 12 ? string.Join(", ", names) : string.Join(", ", names.Take(12)) + $" and {names.Count - 12} more";
    }

    /// <summary>Buttons a finger can press now that call the method (with that argument, when one is given).</summary>
    IEnumerable<UIButton> ClickableAll(string method, object? argument = null, SceneObject? inPanel = null)
    {
        foreach (var b in Engine.FindObjectsOfType<UIButton>())
        {
            if (!b.IsActiveAndEnabled || !b.Interactable) continue;
            bool calls = false;
            foreach (var (_, m, arg) in b.OnClick.BoundCalls())
                if (m == method && (argument == null || Equals(arg, argument))) { calls = true; break; }
            if (!calls) continue;
            if (inPanel != null && !Under(b.SceneObject, inPanel)) continue;
            if (OnTop(b)) yield return b;
        }
    }

    static bool Under(SceneObject o, SceneObject panel)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject == panel) return true;
        return false;
    }

    UIButton? Clickable(string method, object? argument = null) => ClickableAll(method, argument).FirstOrDefault();

    UIButton? ClickableOn<T>(string method) where T : Component
        => ClickableAll(method).FirstOrDefault(b => Target<T>(b, method) != null);

    static T? Target<T>(UIButton b, string method) where T : Component
    {
        foreach (var (target, m, _) in b.OnClick.BoundCalls())
            if (m == method && target is T t) return t;
        return null;
    }

    bool TapCall(string method, object? argument = null) => Clickable(method, argument) is UIButton b && Tap(b);

    bool TapOn<T>(string method, SceneObject? inPanel = null) where T : Component
    {
        var b = ClickableAll(method, null, inPanel).FirstOrDefault(x => Target<T>(x, method) != null);
        return b != null && Tap(b);
    }

    /// <summary>The button is shown and the topmost thing under its centre, so a touch there reaches it.</summary>
    bool OnTop(UIButton b)
    {
        var r = b.ScreenRect;
        if (r.Width < 4 || r.Height < 4) return false;
        var at = Centre(b);
        if (at.X < 0 || at.Y < 0 || at.X > Engine.Screen.Width || at.Y > Engine.Screen.Height) return false;
        var hit = Engine.UI.RaycastAt(at);
        for (var t = hit?.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is UISelectable s && s.IsActiveAndEnabled) return s == b;
        return false;
    }

    Vector2 Centre(UIElement e)
    {
        var r = e.ScreenRect;
        return Engine.Screen.TopLeftToBottomLeft(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
    }

    /// <summary>A finger on the button's centre now, lifted on the next frame.</summary>
    bool Tap(UIButton b)
    {
        _tapAt = Centre(b);
        Feed.TouchBegin(tap_finger, _tapAt);
        _tapDown = true;
        return true;
    }
}
