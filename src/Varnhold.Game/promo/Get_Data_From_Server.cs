/*
 * On creation this builds its addresses from the account settings, sizes its lists and starts
 * separate download routines for the country, the interstitial links and first picture, and the
 * native ids. Lists are filled from slot 1, so slot 0 keeps its blank value. Further interstitial
 * pictures come one per call of check_more_inst_images, while the native links and pictures wait
 * until the ids have arrived and been split. The static counters tell the displays which slot was
 * filled last, and they outlive the component until ResetStatics.
 */
using System.Collections;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// The cross-promotion client: downloads the house interstitials, the native adverts and the
/// player's country once per run and keeps them for the displays. Lives on a survivor tagged "ads_obj".
/// </summary>
public class Get_Data_From_Server : Component
{
    public screen_type screen_type_is;
    public List<string> top_new_games_links = new();
    public account_type account_nature_is;
    public static int inst_random_no;
    /// <summary>
    /// Pictures received so far, which is also the slot of the newest one; 0 until the first
    /// arrives.
    /// </summary>
    public static int inst_counter;
    /// <summary>
    /// The last link slot handled by DownloadInstLinks.
    /// </summary>
    public int dummy_inst_var;
    public int how_many_inst_games_have_to_fetch = 4;
    public int total_inst_ads = 8;
    public string my_package_id = "";
    public string inst_images_account_string = "";
    public List<Texture?> Inst_images = new();
    public List<string> inst_links = new();
    public string inst_links_account_string = "";
    public account account_is;
    public int total_native_ads = 5;
    public static int native_counter;
    public static int native_random_no;
    public List<string> native_game_id = new();
    public List<string> native_game_id_part1 = new();
    public List<string> native_game_id_part2 = new();
    public List<string> native_links = new();
    public List<string> native_names = new();
    public string native_links_account_string = "";
    public string native_images_account_string = "";
    public List<Texture?> native_images = new();
    public string account_name_is = "";

    static readonly char[] EntrySeparators = { ',', '\n' };
    static readonly char[] CountrySeparators = { ',', ':', '"' };

    public static void ResetStatics()
    {
        inst_random_no = inst_counter = native_counter = native_random_no = 0;
    }

    PromoSettings Settings => PromoSettings.Current;
    IHttpService Http => PromoSettings.Http(Engine);

    protected override void OnCreated()
    {
        my_package_id = PromoSettings.PackageIdOf(Engine);
        // Displays and analytics find this component by the tag, so it must be set whatever the
        // object was called.
        Tag = "ads_obj";
        // Must come before the picture number is appended below, since it rebuilds the address
        // from its base.
        reassign_string();
        SceneObject.SurviveSceneLoads();

        // One slot more than the number of adverts, because they are numbered from 1.
        top_new_games_links = Slots<string>(total_inst_ads + 1, "");
        Inst_images = Slots<Texture?>(how_many_inst_games_have_to_fetch + 1, null);
        inst_links = Slots<string>(how_many_inst_games_have_to_fetch + 1, "");
        native_images = Slots<Texture?>(total_native_ads + 1, null);
        native_links = Slots<string>(total_native_ads + 1, "");
        native_names = Slots<string>(total_native_ads + 1, "");
        native_game_id = Slots<string>(total_native_ads + 1, "");
        native_game_id_part1 = Slots<string>(total_native_ads + 1, "");
        native_game_id_part2 = Slots<string>(total_native_ads + 1, "");

        StartRoutine(DownloadCountryInformation());
        StartRoutine(DownloadNativeGameID());
        StartRoutine(DownloadTopNewGamesLinks());

        // Drawn before both interstitial downloads start: it names the first picture and also sets
        // where in the link list reading begins.
        inst_random_no = Random.Range(1, total_inst_ads + 1);
        inst_images_account_string += inst_random_no + ".jpg";
        StartRoutine(DownloadInstLinks());
        StartRoutine(DownloadInstImage());
        native_random_no = 1;
    }

    static List<T> Slots<T>(int n, T value) => Enumerable.Repeat(value, n).ToList();

    string InstBase(account_type type)
        => Settings.Base(type) + (screen_type_is == screen_type.potrait ? "potrait/inst/" : "inst/");

    string NativeBase => Settings.Base(account_nature_is);

    /// <summary>
    /// For a local or global account the interstitial addresses are rebuilt from the base, dropping
    /// any picture number appended earlier. Callers therefore append a fresh number afterwards. An
    /// account missing from the settings table keeps its present code and type.
    /// </summary>
    public void reassign_string()
    {
        if (account_nature_is is account_type.local_account or account_type.global_account)
        {
            inst_images_account_string = InstBase(account_nature_is);
            inst_links_account_string = InstBase(account_nature_is) + "inst_links.html";
        }
        if (Settings.Accounts.TryGetValue(account_is, out var entry))
        {
            account_name_is = entry.Code;
            account_nature_is = entry.Type;
        }
        // The native list of a global account is served over plain http.
        if (account_nature_is == account_type.local_account)
            native_links_account_string = Settings.Base(account_type.local_account, "https") + my_package_id + "/links.html";
        else if (account_nature_is == account_type.global_account)
            native_links_account_string = Settings.Base(account_type.global_account, "http") + my_package_id + "/links.html";
    }

    /// <summary>
    /// Fetches the next picture in number order, wrapping after the last: with 8 adverts, 7 is
    /// followed by 8 and then 1. Nothing is fetched once how_many_inst_games_have_to_fetch pictures
    /// are in.
    /// </summary>
    public void check_more_inst_images()
    {
        reassign_string();
        if (inst_counter >= how_many_inst_games_have_to_fetch) return;
        if (inst_random_no >= total_inst_ads) inst_random_no = 0;
        inst_random_no++;
        inst_images_account_string += inst_random_no + ".jpg";
        StartRoutine(DownloadInstImage());
    }

    public string get_inst_link(int temp) => temp >= 0 && temp < inst_links.Count ? inst_links[temp] : "";
    public Texture? get_inst_image(int temp) => temp >= 0 && temp < Inst_images.Count ? Inst_images[temp] : null;

    public string get_me_random_inst_link()
    {
        // A list of fewer than two has no slot from 1 up to draw from. A slot not yet filled gives
        // an empty link.
        if (top_new_games_links.Count < 2) return "";
        return top_new_games_links[Random.Range(1, top_new_games_links.Count)];
    }

    /// <summary>
    /// One debug line per failed download, its error text. With the feed off nothing was asked of
    /// any server, so there is nothing to note.
    /// </summary>
    void Note(HttpGet www)
    {
        // Called for errors and also for replies that arrived without a usable picture, which have
        // no error text, so the address is logged instead.
        if (Settings.Online) Log.Info(www.IsError ? www.Error : www.Url + ": no picture");
    }

    static string[] Entries(string body) => body.Split(EntrySeparators, StringSplitOptions.RemoveEmptyEntries);

    IEnumerator DownloadCountryInformation()
    {
        // With the feed switched off no lookup is made, so there is no failure to record either.
        if (!Settings.Online) yield break;
        var www = Http.GetText(Settings.CountryUrl);
        yield return www;
        if (www.IsError)
        {
            Note(www);
            // A failed lookup stores the country that AdGate.GateOpen refuses, so date-checked
            // adverts stay off unless ignore_country is set.
            Store.SetString("which_country", "Pakistan");
            yield break;
        }
        var pieces = www.Text.Split(CountrySeparators, StringSplitOptions.RemoveEmptyEntries);
        // The country is taken by position: {"a":"b","c":"d"} is cut into {, a, b, c, d and }, so
        // the fifth piece is d. A shorter reply leaves the stored country as it was.
        if (pieces.Length < 5) yield break;
        Store.SetString("which_country", pieces[4]);
    }

    IEnumerator DownloadInstLinks()
    {
        var www = Http.GetText(inst_links_account_string);
        yield return www;
        if (www.IsError) { Note(www); yield break; }
        var entries = Entries(www.Text);
        // Starts at the entry of the first picture and wraps like check_more_inst_images, so links
        // follow the picture order. With number 7, 8 adverts and 4 to fetch, slots 1 to 4 get
        // entries 6, 7, 0 and 1.
        int i = inst_random_no - 1;
        while (true)
        {
            // An index equal to the length is let through, because in a full list that is the
            // point where it has to wrap to 0 below.
            if (i > entries.Length) break;
            if (dummy_inst_var == how_many_inst_games_have_to_fetch) break;
            dummy_inst_var++;
            if (i >= total_inst_ads) i = 0;
            if (i >= entries.Length) break;
            if (dummy_inst_var < inst_links.Count) inst_links[dummy_inst_var] = entries[i];
            i++;
        }
    }

    IEnumerator DownloadInstImage()
    {
        var www = Http.GetPicture(inst_images_account_string);
        yield return www;
        if (www.IsError || www.Picture == null)
        {
            Note(www);
            yield break;
        }
        // Counted only on success, so a failed download uses up no slot. A picture beyond the end
        // of the list is counted but not kept.
        inst_counter++;
        if (inst_counter < Inst_images.Count) Inst_images[inst_counter] = www.Picture;
    }

    IEnumerator DownloadTopNewGamesLinks()
    {
        var www = Http.GetText(inst_links_account_string);
        yield return www;
        if (www.IsError) { Note(www); yield break; }
        var entries = www.Text.Split(',', StringSplitOptions.RemoveEmptyEntries);
        // Entry 0 goes to slot 1, and reading stops at the shorter of the reply and
        // total_inst_ads.
        for (int i = 0; i < total_inst_ads && i < entries.Length; i++)
            if (i + 1 < top_new_games_links.Count) top_new_games_links[i + 1] = entries[i];
    }

    IEnumerator DownloadNativeGameID()
    {
        var www = Http.GetText(native_links_account_string);
        yield return www;
        if (www.IsError) { Note(www); yield break; }
        var entries = Entries(www.Text);
        if (entries.Length == 0) yield break;
        // A short list is stored but goes no further: with 3 ids of 5, slots 1 to 3 are filled and
        // no native links or pictures are requested.
        if (entries.Length < total_native_ads)
        {
            for (int i = 0; i < entries.Length; i++) native_game_id[i + 1] = entries[i];
            yield break;
        }
        for (int i = 0; i < total_native_ads; i++)
        {
            native_game_id[i + 1] = entries[i];
            Log.Info(total_native_ads + "  -------   " + entries.Length + "-------    " + i);
        }
        make_strings();
    }

    /// <summary>Cuts each native id in two at its hyphens: A-B-C gives A-B and C.</summary>
    public void make_strings()
    {
        for (int s = 1; s <= total_native_ads; s++)
        {
            var (part1, part2) = SplitId(native_game_id[s]);
            native_game_id_part1[s] = part1;
            native_game_id_part2[s] = part2;
        }
        // Started only after the loop, since both routines build their addresses from the two
        // halves of each id.
        StartRoutine(DownloadNativeLinks());
        StartRoutine(DownloadNativeImage());
    }

    public static (string Part1, string Part2) SplitId(string id)
    {
        int pos = 0;
        // Reads from pos up to the second hyphen it meets, steps over that hyphen and leaves pos
        // ready for the next call. Thus A-B-C-D-E gives A-B and C-D, while A-B alone gives A-B and
        // an empty second part.
        string Take()
        {
            int start = pos;
            bool hyphenSeen = false;
            while (pos < id.Length)
            {
                if (id[pos] == '-')
                {
                    if (hyphenSeen) { string piece = id[start..pos]; pos++; return piece; }
                    hyphenSeen = true;
                }
                pos++;
            }
            return id[start..];
        }
        string a = Take();
        string b = Take();
        // The second part ends before its second hyphen; the skipped hyphen is not carried over.
        return (a, b);
    }

    /// <summary>
    /// The second half of the id is the folder and the first half the file name: A-B-C with .jpg
    /// ends in C/A-B.jpg.
    /// </summary>
    string NativeAddress(int slot, string extension)
        => Settings.Base(account_nature_is) + native_game_id_part2[slot] + "/" + native_game_id_part1[slot] + extension;

    IEnumerator DownloadNativeLinks()
    {
        for (int s = 1; s <= total_native_ads; s++)
        {
            var www = Http.GetText(NativeAddress(s, ".html"));
            yield return www;
            // A failed or incomplete reply costs only its own slot; the loop goes on with the
            // next.
            if (www.IsError) { Note(www); continue; }
            var entries = Entries(www.Text);
            // The first entry is the link and the second the name, so both must be there before
            // either is stored.
            if (entries.Length < 2) continue;
            native_links[s] = entries[0];
            native_names[s] = entries[1];
        }
    }

    IEnumerator DownloadNativeImage()
    {
        for (int n = 0; n < total_native_ads; n++)
        {
            native_images_account_string = NativeAddress(native_random_no, ".jpg");
            var www = Http.GetPicture(native_images_account_string);
            yield return www;
            if (www.IsError || www.Picture == null) Note(www);
            else
            {
                // Stored under the slot its address was built from, so a failure leaves a gap and
                // later pictures keep their places.
                native_images[native_random_no] = www.Picture;
                native_counter++;
            }
            // Leaves before the number moves on, so native_random_no ends on the last slot tried:
            // starting at 1 with 5 adverts, it stays at 5.
            if (n == total_native_ads - 1) break;
            reassign_string();
            if (native_random_no == total_native_ads) native_random_no = 0;
            native_random_no++;
        }
    }
}
