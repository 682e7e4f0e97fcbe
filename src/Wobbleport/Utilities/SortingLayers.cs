using Wobbleport.Engine;

namespace Wobbleport.Utilities;

/// <summary>Puts the object's renderer on the "Front" sorting layer and/or sets its order when it starts.</summary>
public sealed class SetFrontLayer : Behaviour
{
    public const string FrontLayer = "Front";
    public const string DefaultLayer = "Default";

    public bool onFrontLayer;
    public int sortingOrder;

    protected override void OnStart()
    {
        var r = GetComponent<Renderer>();
        if (r == null) return;
        if (onFrontLayer) r.SortingLayerName = FrontLayer;
        if (sortingOrder != 0) r.SortingOrder = sortingOrder;
    }

    public void Set(bool pOnFrontLayer)
    {
        var r = GetComponent<Renderer>();
        if (r != null) r.SortingLayerName = pOnFrontLayer ? FrontLayer : DefaultLayer;
    }

    public void Set(bool pOnFrontLayer, int pSortingOrder)
    {
        var r = GetComponent<Renderer>();
        if (r == null) return;
        if (pOnFrontLayer) r.SortingLayerName = FrontLayer;
        r.SortingOrder = pSortingOrder;
    }
}

/// <summary>Applies a sorting layer (when named) and a sorting order to the object's renderer when it starts.</summary>
public sealed class SetSortingLayerAndOrder : Behaviour
{
    public string sortingLayerName = "";
    public int sortingOrder;

    protected override void OnStart() => Set(sortingLayerName, sortingOrder);

    public void Set(string pSortingLayerName, int pSortingOrder)
    {
        var r = GetComponent<Renderer>();
        if (r == null) return;
        if (!string.IsNullOrEmpty(pSortingLayerName)) r.SortingLayerName = pSortingLayerName;
        r.SortingOrder = pSortingOrder;
    }
}

/// <summary>Removes its object on chosen platforms when it is created.</summary>
public sealed class DisableForPlatform : Behaviour
{
    public bool disableIfAndroid, disableIfiOS, disableIfOldiOS, destroyInsteadOfDisable;

    protected override void OnCreated()
    {
        bool remove = (App.Platform == App.PlatformKind.Android && disableIfAndroid)
            || (App.Platform == App.PlatformKind.IOS && (disableIfiOS || disableIfOldiOS));
        if (!remove) return;
        if (destroyInsteadOfDisable) SceneObject.Destroy(SceneObject);
        else SceneObject.SetActive(false);
    }
}

/// <summary>Destroys its object <see cref="delay"/> seconds after it starts.</summary>
public sealed class DestroyAfterDelay : Behaviour
{
    public float delay;

    protected override void OnStart() => SceneObject.Destroy(SceneObject, delay);
}
