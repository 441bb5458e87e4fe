namespace Varnhold.Platform;

/// <summary>
/// Base of shared single components: find the one instance, repair duplicates,
/// otherwise create one that survives scene loads.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    static T? mInstance;

    public static T Instance
    {
        get
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
            if (mInstance != null && Exists(mInstance) && mInstance.Engine == engine && !mInstance.SceneObject.DestroyQueued)
                return mInstance;
            mInstance = null;

            var found = engine.FindObjectsOfType<T>();
            found.RemoveAll(static t => t.SceneObject.DestroyQueued);
            if (found.Count == 1)
            {
                mInstance = found[0];
                mInstance.SceneObject.Name = typeof(T).Name;
                return mInstance;
            }
            if (found.Count > 1)
            {
                engine.Log.Error("You have more than one " + typeof(T).Name + " in the scene. You only need 1, it's a singleton!");
                foreach (var t in found) engine.Destroy(t.SceneObject);
            }
            var obj = engine.CreateObject(typeof(T).Name);
            mInstance = obj.AddComponent<T>();
            obj.SurviveSceneLoads();
            return mInstance;
        }
        set => mInstance = value;
    }

    /// <summary>Stores the component when it is a <typeparamref name="T"/>; anything else empties the reference.</summary>
    public static void SetInstance(object? component) => mInstance = component as T;

    /// <summary>True when an instance is held without looking one up.</summary>
    public static bool HasInstance => mInstance != null && Exists(mInstance);
}
