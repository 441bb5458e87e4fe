namespace Varnhold.Game;

/// <summary>The house interstitial; while it is up, sliding panels hold still.</summary>
public partial class Custom_Interstitial
{
    public static bool custom_ins_started;
}
