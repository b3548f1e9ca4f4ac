using System.Numerics;
using Numbloom.Engine;

/// <summary>Shortcuts on a node's transform. Main thread only.</summary>
public static class TransformX
{
    public static void setLocalPositionXY(this Node t, float x, float y) => t.LocalPosition = new Vector2(x, y);

    public static void setLocalPositionX(this Node t, float x) => t.PositionX = x;

    /// <summary>Destroys every child, last child first (at the end of the frame, like every destroy).</summary>
    public static void clearAllChildren(this Node t)
    {
        var runtime = t.Runtime;
        if (runtime == null)
        {
            Log.Warning($"clearAllChildren: '{t.Name}' is not in a running tree");
            return;
        }
        for (int i = t.ChildCount - 1; i >= 0; i--) runtime.Destroy(t.GetChild(i));
    }
}

/// <summary>Show and hide shortcuts.</summary>
public static class Extension
{
    public static void setActiveTrue(this Node? o) => o?.SetActive(true);

    public static void setActiveFalse(this Node? o) => o?.SetActive(false);
}

/// <summary>Paths of templates in the resource store.</summary>
public static class ResourceLoader
{
    public const string POPUP_FOLDER = "Popups";

    /// <summary>"Popups" joined with <paramref name="customId"/>, or with T's type name when it is null.</summary>
    public static string getPathPopup<T>(string? customId = null) =>
        POPUP_FOLDER + Path.DirectorySeparatorChar + (customId ?? typeof(T).Name);
}
