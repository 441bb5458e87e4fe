using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Spins its object about one axis: "y" by a fixed step per frame, the others by degrees per second.</summary>
public class rotate : Component
{
    public string rotate_along = "y";
    public float speed = 10f;

    protected override void OnFrame()
    {
        switch (rotate_along)
        {
            // The "y" spin counts frames, not seconds, as the barrel has always done.
            case "y": Transform.Rotate(new System.Numerics.Vector3(0f, speed, 0f)); break;
            case "x": Transform.Rotate(new System.Numerics.Vector3(speed * Time.DeltaTime, 0f, 0f)); break;
            case "z": Transform.Rotate(new System.Numerics.Vector3(0f, 0f, speed * Time.DeltaTime)); break;
            case "-x": Transform.Rotate(new System.Numerics.Vector3(-speed * Time.DeltaTime, 0f, 0f)); break;
            case "-z": Transform.Rotate(new System.Numerics.Vector3(0f, 0f, -speed * Time.DeltaTime)); break;
            default: Log.Info("please! check your cordinate for rotating for " + Name); break;
        }
    }
}
