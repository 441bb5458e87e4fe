/*
 * Lays out the item store and the panel for too few coins, and binds their buttons by method name
 * to the components that act on them. Build makes the frame, then runs BuildTab for each tab,
 * which makes one PackCard and one BuyButton per pack. Tabs, buy buttons and the close button call
 * store_selection; pack cards call their tab's store_item_open. Item numbers start at 1 (medical
 * kits 1, air strikes 2), so lists indexed by them carry a filler at 0, while packs count from 0.
 * Both panels are returned closed.
 */
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Builds the item store and its not-enough-coins panel on a canvas, for the main menu and the mission
/// alike: two tabs (medical kits, air strikes), each with its packs, a chosen pack and its buy button.
/// </summary>
public static class StorePanel
{
    /// <summary>
    /// Handles to the finished pieces, so a caller can reach a button without searching the scene.
    /// Entry 0 of BuyButtons and PackCards is an empty list, whereas entry 0 of Tabs is null.
    /// </summary>
    public sealed class Parts
    {
        /// <summary>The store (tag "store"); it starts closed.</summary>
        public required SceneObject Store { get; init; }
        public required store_selection Selection { get; init; }
        /// <summary>The not-enough-coins panel (tag "nec"); it starts closed.</summary>
        public required SceneObject Nec { get; init; }
        public required nec_selection NecSelection { get; init; }
        /// <summary>The tab buttons, by item number (entry 0 unused).</summary>
        public required UIButton?[] Tabs { get; init; }
        /// <summary>The buy button of each pack, by item number then pack.</summary>
        public required List<UIButton>[] BuyButtons { get; init; }
        /// <summary>The pack cards that choose a pack, by item number then pack.</summary>
        public required List<UIButton>[] PackCards { get; init; }
        public required UIButton Close { get; init; }
        public required UIButton NecOk { get; init; }
    }

    /// <summary>
    /// Sizes of the store box. Positions further down are worked out from these, but the tab
    /// buttons, cards and buy buttons have fixed sizes of their own and do not shrink with the box.
    /// </summary>
    const float BoxW = 1000f, BoxH = 640f, Margin = 32f;
    static readonly Color TabIdle = new(0.22f, 0.26f, 0.20f, 1f);
    static readonly Color Band = new(0.24f, 0.28f, 0.18f, 0.96f);

    /// <summary>A tab of the store; its texts are keys of the string tables.</summary>
    sealed record Tab(string Title, string Single, string Plural, string Blurb, value_kind Owned, IReadOnlyList<StorePack> Packs, string BuyMethod);

    public static Parts Build(SceneObject canvas)
    {
        var shade = UiKit.Shade(canvas, "store_panel", 0.7f);
        shade.Tag = "store";
        var selection = shade.AddComponent<store_selection>();
        var box = UiKit.CenterPanel(shade, "box", BoxW, BoxH);
        UiKit.Popup(box);

        var banner = UiKit.Box(box, "banner", 3, 3, BoxW - 6, 84);
        UiKit.Image(banner, Band);
        UiKit.Text(banner, "title", UiKit.L("store.title"), Margin, 0, 500, 84, 40, TextAnchor.MiddleLeft, UiKit.Sand, bold: true);
        var close = UiKit.Button(banner, "close", UiKit.L("store.close"), BoxW - 6 - Margin - 170, 12, 170, 60, selection, nameof(store_selection.back_pressed), UiKit.ActionDark, 24);

        // Right-aligned to the margin: x is 1000 - 32 - 278 = 690, clear of the second tab button,
        // which ends at 628.
        var coins = UiKit.Panel(box, "coins", BoxW - Margin - 278, 104, 278, 66, UiKit.PanelMid);
        UiKit.Text(coins, "label", UiKit.L("store.coins"), 18, 0, 110, 66, 22, TextAnchor.MiddleLeft, UiKit.Muted, bold: true);
        Display(coins, "value", value_kind.coins, 120, 0, 140, 66, 34, TextAnchor.MiddleRight, UiKit.Gold);

        var tabs = new[]
        {
            new Tab("store.medic.tab", "store.medic.single", "store.medic.plural", "store.medic.blurb",
                value_kind.medic, StorePacks.MedicalKits, nameof(store_selection.buy_medic_pack)),
            new Tab("store.air.tab", "store.air.single", "store.air.plural", "store.air.blurb",
                value_kind.airstrike, StorePacks.AirStrikes, nameof(store_selection.buy_air_strike_pack)),
        };

        // One entry more than there are tabs, so that an item number can be used directly as the
        // index.
        var tabButtons = new UIButton?[tabs.Length + 1];
        var buy = new List<UIButton>[tabs.Length + 1];
        var cards = new List<UIButton>[tabs.Length + 1];
        buy[0] = new(); cards[0] = new();
        // The null fillers put item 1 one place further on in both lists, in step with the item
        // number that a tab button sends.
        selection.button_medic_aistrike.Add(null);
        selection.panel_medic_airstirke.Add(null);
        for (int i = 0; i < tabs.Length; i++)
        {
            int item = i + 1;
            // Tabs step by 306, which is the 290 of a button plus a gap of 16: item 1 starts at 32
            // and item 2 at 338.
            var (button, highlight) = TabButton(box, tabs[i].Title, Margin + i * 306, 104, selection, item);
            tabButtons[item] = button;
            var panel = UiKit.Box(box, "tab_" + item, 0, 186, BoxW, BoxH - 186);
            (buy[item], cards[item]) = BuildTab(panel, tabs[i], selection);
            selection.button_medic_aistrike.Add(highlight);
            selection.panel_medic_airstirke.Add(panel);
            // Only item 1 starts open. Highlight and panel must agree, or the lit tab would not be
            // the one whose packs are shown.
            highlight.SetActive(item == 1);
            panel.SetActive(item == 1);
        }

        var (nec, necSelection, ok) = BuildNec(canvas);
        selection.nec_panel = nec;
        // Closed only after everything is built and linked; opening it is left to the caller or to
        // the components.
        shade.SetActive(false);
        return new Parts
        {
            Store = shade, Selection = selection, Nec = nec, NecSelection = necSelection,
            Tabs = tabButtons, BuyButtons = buy, PackCards = cards, Close = close, NecOk = ok,
        };
    }

    /// <summary>
    /// Pairs a text with a show_values component that is told which value it stands for. The "0" is
    /// just the text it is created with, so no amount is read while building.
    /// </summary>
    static UIText Display(SceneObject parent, string name, value_kind kind, float x, float y, float w, float h, float size, TextAnchor align, Color color)
    {
        var text = UiKit.Text(parent, name, "0", x, y, w, h, size, align, color, bold: true);
        text.SceneObject.AddComponent<show_values>(v => { v.type = kind; v.text = text; });
        return text;
    }

    /// <summary>A tab button whose chosen look is an orange face over its idle one.</summary>
    static (UIButton button, SceneObject highlight) TabButton(SceneObject box, string title, float x, float y, store_selection selection, int item)
    {
        // The layers rely on build order: dark backing, idle face, chosen face, then the label,
        // which has to come last to stay readable over either face. The insets of 2 leave the
        // backing visible as a thin rim.
        var o = UiKit.Box(box, "tab_button_" + item, x, y, 290, 66);
        UiKit.Image(o, new Color(0f, 0f, 0f, 0.6f), raycast: true);
        var face = UiKit.Fill(o, "face", 2f);
        var img = UiKit.Image(face, TabIdle);
        var highlight = UiKit.Fill(o, "chosen", 2f);
        UiKit.Image(highlight, UiKit.Action);
        UiKit.Text(o, "label", UiKit.L(title), 0, 0, 290, 66, 24, TextAnchor.MiddleCenter, Color.White, bold: true);
        // The button tints the idle face, while the backing is the image that takes the touch. The
        // click carries the item number, not the zero-based tab index.
        var b = o.AddComponent<UIButton>(btn => btn.TargetGraphic = img);
        b.OnClick.AddCall(selection, nameof(store_selection.button_item_clicked), item);
        return (b, highlight);
    }

    /// <summary>
    /// Fills one tab's panel and returns its buttons in pack order, so entry k of both lists
    /// belongs to pack k.
    /// </summary>
    static (List<UIButton> buy, List<UIButton> cards) BuildTab(SceneObject panel, Tab tab, store_selection selection)
    {
        UiKit.Text(panel, "blurb", UiKit.L(tab.Blurb), Margin, 0, 640, 56, 22, TextAnchor.MiddleLeft, UiKit.Muted);
        UiKit.Text(panel, "owned_label", UiKit.L("store.owned"), BoxW - Margin - 278, 0, 200, 56, 22, TextAnchor.MiddleLeft, UiKit.Muted, bold: true);
        Display(panel, "owned", tab.Owned, BoxW - Margin - 78, 0, 78, 56, 30, TextAnchor.MiddleRight, UiKit.Sand);

        var group = panel.AddComponent<store_item_open>();
        // The three lists are read side by side by pack number, so they start empty and gain
        // exactly one entry each per pack in the loop.
        group.items.Clear(); group.items_upgrade.Clear(); group.items_button.Clear();
        var buy = new List<UIButton>();
        var cards = new List<UIButton>();
        int n = tab.Packs.Count;
        const float cardW = 296f, gap = 24f;
        // Centres the row of cards. Three packs take 3 * 296 + 2 * 24 = 936, so the row starts at
        // 32, level with the margin; a single pack starts at 352. Four would need 1256 and
        // overflow the box, so StorePacks.MaxPerTab must stay in step with the card width.
        float left = (BoxW - (n * cardW + (n - 1) * gap)) / 2f;
        // The first pack sets the unit price that savings are measured against, so the order in
        // the pack list matters. StorePacks refuses empty lists and counts or prices of 0 or less,
        // which keeps the index and the division valid; the cast avoids whole-number division.
        float perItem = (float)tab.Packs[0].Price / tab.Packs[0].Count;
        for (int k = 0; k < n; k++)
        {
            var pack = tab.Packs[k];
            var (card, chosen) = PackCard(panel, k, left + k * (cardW + gap), 70, cardW, 220, pack, tab, perItem, group);
            cards.Add(card);
            var button = BuyButton(panel, k, pack, tab, selection);
            buy.Add(button);
            group.items.Add(chosen);
            // Packs have no upgrade piece; the null keeps this list as long as the other two.
            group.items_upgrade.Add(null);
            group.items_button.Add(button.SceneObject);
        }
        return (buy, cards);
    }

    /// <summary>A pack card: pressing it chooses the pack; the chosen card wears a broad orange rim and glows.</summary>
    static (UIButton card, SceneObject chosen) PackCard(SceneObject panel, int k, float x, float y, float w, float h,
        StorePack pack, Tab tab, float perItem, store_item_open group)
    {
        // The outer box is the rim and takes the touch for the whole card; the fill, inset by 3,
        // covers all but its border.
        var o = UiKit.Box(panel, "pack_" + k, x, y, w, h);
        var rim = UiKit.Image(o, UiKit.Rim, raycast: true);
        var inner = UiKit.Fill(o, "fill", 3f);
        UiKit.Image(inner, UiKit.PanelMid);
        // The chosen look is one object over the fill, so a single switch shows or hides the glow
        // and all four edges. It is built before the texts, which therefore stay on top of the
        // glow.
        var chosen = UiKit.Fill(o, "chosen");
        UiKit.Image(UiKit.Fill(chosen, "glow", 6f), UiKit.Action.WithAlpha(0.16f));
        const float edge = 6f;
        UiKit.Image(UiKit.Box(chosen, "top", 0, 0, w, edge), UiKit.Action);
        UiKit.Image(UiKit.Box(chosen, "bottom", 0, h - edge, w, edge), UiKit.Action);
        UiKit.Image(UiKit.Box(chosen, "left", 0, 0, edge, h), UiKit.Action);
        UiKit.Image(UiKit.Box(chosen, "right", w - edge, 0, edge, h), UiKit.Action);
        UiKit.Text(o, "count", pack.Count.ToString(), 0, 18, w, 86, 72, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        UiKit.Text(o, "name", UiKit.L(pack.Count == 1 ? tab.Single : tab.Plural), 0, 104, w, 36, 22, TextAnchor.MiddleCenter, UiKit.Muted, bold: true);
        UiKit.Text(o, "price", UiKit.L("store.price", pack.Price), 0, 142, w, 40, 28, TextAnchor.MiddleCenter, UiKit.Gold, bold: true);
        // Percentage saved against buying the same count at the first pack's unit price. If the
        // first pack is 1 item for 100, then 3 items for 240 give 1 - 240 / 300, a saving of 20.
        // The first pack itself gives 0, and a dearer pack gives a negative number; neither gets a
        // tag.
        int saving = (int)MathF.Round(100f * (1f - pack.Price / (perItem * pack.Count)));
        if (saving > 0)
        {
            var tag = UiKit.Box(o, "saving", w / 2f - 70, 184, 140, 28);
            UiKit.Image(tag, UiKit.Good);
            UiKit.Text(tag, "text", UiKit.L("store.saving", saving), 0, 0, 140, 28, 18, TextAnchor.MiddleCenter, Color.White, bold: true);
        }
        var b = o.AddComponent<UIButton>(btn => btn.TargetGraphic = rim);
        b.OnClick.AddCall(group, nameof(store_item_open.item_clicked), k);
        return (b, chosen);
    }

    /// <summary>The buy button of a pack, carrying the pack's count and price; its price text is the pack's own.</summary>
    static UIButton BuyButton(SceneObject panel, int k, StorePack pack, Tab tab, store_selection selection)
    {
        const float w = 460f, h = 86f;
        // Every pack's buy button sits in the same place below the cards, so only one of a tab's
        // buttons should be active at a time. No handler is given yet, because the call needs the
        // button's own object as its argument.
        var b = UiKit.Button(panel, "buy_" + k, "", (BoxW - w) / 2f, 318, w, h, null, null, UiKit.Action);
        var o = b.SceneObject;
        // The caption runs from 20 to 310, exactly where the price inset begins, so widening one
        // means narrowing the other.
        UiKit.Text(o, "caption", UiKit.L("store.buy", pack.Count, UiKit.L(pack.Count == 1 ? tab.Single : tab.Plural)), 20, 0, 290, h, 24, TextAnchor.MiddleLeft, Color.White, bold: true);
        var inset = UiKit.Box(o, "price", w - 150, 10, 140, h - 20);
        UiKit.Image(inset, new Color(0f, 0f, 0f, 0.45f));
        var price = UiKit.Text(inset, "value", "0", 0, 2, 140, 42, 32, TextAnchor.MiddleCenter, UiKit.Gold, bold: true);
        UiKit.Text(inset, "unit", UiKit.L("store.unit"), 0, 42, 140, 22, 16, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        // The count and price travel on the button's object, which the click hands to the buy
        // method. That lets one method per tab serve every pack.
        o.AddComponent<purchase_meta>(m => { m.text_label = price; m.number_of_items = pack.Count; m.price = pack.Price; });
        b.OnClick.AddCall(selection, tab.BuyMethod, o);
        return b;
    }

    /// <summary>
    /// Builds the panel apart from the store's shade, directly on the canvas, so closing the store
    /// does not hide it.
    /// </summary>
    static (SceneObject panel, nec_selection selection, UIButton ok) BuildNec(SceneObject canvas)
    {
        var shade = UiKit.Shade(canvas, "not_enough_coins_panel", 0.55f);
        shade.Tag = "nec";
        var selection = shade.AddComponent<nec_selection>();
        const float w = 600f, h = 320f;
        var box = UiKit.CenterPanel(shade, "box", w, h);
        UiKit.Popup(box);
        var banner = UiKit.Box(box, "banner", 3, 3, w - 6, 84);
        UiKit.Image(banner, new Color(0.45f, 0.09f, 0.07f, 0.95f));
        UiKit.Text(banner, "title", UiKit.L("nec.title"), 0, 0, w - 6, 84, 38, TextAnchor.MiddleCenter, UiKit.Sand, bold: true);
        UiKit.Text(box, "text", UiKit.L("nec.text"), 30, 100, w - 60, 90, 24, TextAnchor.MiddleCenter, UiKit.Sand);
        var ok = UiKit.Button(box, "ok", UiKit.L("common.ok"), (w - 220) / 2f, 210, 220, 80, selection, nameof(nec_selection.ok_pressed));
        shade.SetActive(false);
        return (shade, selection, ok);
    }
}
