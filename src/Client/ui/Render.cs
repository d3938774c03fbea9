/*
 * Turns layer names into bit masks and applies masks, layers, material values and sorting orders
 * to scene objects. The culling methods pass one to four names through Mask and Bit and overwrite
 * the old mask with the result. Light and sorting changes walk the object and its children, while
 * SetTiling, SetColor and SetRenderQueue reach just the renderer on the object itself. The sorting
 * methods feed a renderer's current order through GetSortingOrder, so a second call builds on what
 * the first one left.
 */
using Platform;

namespace Util;

/// <summary>Culling masks, layers, material values, sorting and render queues on a scene object and its children.</summary>
public static class Render
{
    /// <summary>The bit of a layer name; a name that is no layer (−1) gives bit 31.</summary>
    private static int Bit(string name) => 1 << (LayerMask.NameToLayer(name) % 32);

    /// <summary>
    /// The bits are ORed, so a repeated name changes nothing. Layers 8 and 10 give 256 | 1024 =
    /// 1280.
    /// </summary>
    private static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) m |= Bit(n);
        return m;
    }

    public static void SetCullingMask(Camera camera, string layer1) => camera.cullingMask = Mask(layer1);
    public static void SetCullingMask(Camera camera, string layer1, string layer2) => camera.cullingMask = Mask(layer1, layer2);
    public static void SetCullingMask(Camera camera, string layer1, string layer2, string layer3) => camera.cullingMask = Mask(layer1, layer2, layer3);
    public static void SetCullingMask(Camera camera, string layer1, string layer2, string layer3, string layer4) => camera.cullingMask = Mask(layer1, layer2, layer3, layer4);

    public static void SetLightCullingMask(GameObject obj, string layer1) => SetLights(obj, Mask(layer1));
    public static void SetLightCullingMask(GameObject obj, string layer1, string layer2) => SetLights(obj, Mask(layer1, layer2));
    public static void SetLightCullingMask(GameObject obj, string layer1, string layer2, string layer3) => SetLights(obj, Mask(layer1, layer2, layer3));
    public static void SetLightCullingMask(GameObject obj, string layer1, string layer2, string layer3, string layer4) => SetLights(obj, Mask(layer1, layer2, layer3, layer4));

    private static void SetLights(GameObject obj, int mask)
    {
        foreach (var l in obj.GetComponentsInChildren<Light>()) l.cullingMask = mask;
    }

    public static void SetLayer(GameObject obj, string layerName) => obj.SetLayerRecursively(LayerMask.NameToLayer(layerName));

    public static void SetTiling(GameObject obj, string property, float x, float y, float z, float w)
    {
        // An object without a renderer or a material is left alone, with no error.
        if (obj.GetComponent<Renderer>()?.Material is { } m) m.SetVector(property, new System.Numerics.Vector4(x, y, z, w));
    }

    public static void SetColor(GameObject obj, string property, float r, float g, float b, float a)
    {
        if (obj.GetComponent<Renderer>()?.Material is { } m) m.SetColor(property, new Color(r, g, b, a));
    }

    public static void SetSortingLayer(GameObject obj, string sortingLayer)
    {
        // Passing true takes in inactive children too, so a part that is shown later already has
        // its layer.
        foreach (var r in obj.GetComponentsInChildren<Renderer>(true)) r.sortingLayerName = sortingLayer;
    }

    public static void SetSortingOrder(GameObject obj, int order, int mask)
    {
        // With order 3 and mask 100, a renderer at 7 moves to 3 * 100 + 7 % 100 = 307; a later
        // call with order 5 takes 307 % 100 = 7 and gives 507. Orders that differ by a multiple of
        // the mask land on the same value, so the mask must exceed the spread of orders in use. A
        // mask of 0 or less gives the renderers the plain order.
        foreach (var r in obj.GetComponentsInChildren<Renderer>(true)) r.sortingOrder = GetSortingOrder(r.sortingOrder, order, mask);
    }

    public static void SetSortingLayerAndOrder(GameObject obj, string sortingLayer, int order, int mask)
    {
        foreach (var r in obj.GetComponentsInChildren<Renderer>(true))
        {
            r.sortingLayerName = sortingLayer;
            r.sortingOrder = GetSortingOrder(r.sortingOrder, order, mask);
        }
    }

    public static void SetSortingLayerAndOrderAndRenderQueue(GameObject obj, string sortingLayer, int order, int renderQueue, int mask)
    {
        foreach (var r in obj.GetComponentsInChildren<Renderer>(true))
        {
            r.sortingLayerName = sortingLayer;
            r.sortingOrder = GetSortingOrder(r.sortingOrder, order, mask);
            if (r.Material is { } m) m.RenderQueue = renderQueue;
        }
    }

    public static void SetRenderQueue(GameObject obj, int renderQueue)
    {
        if (obj.GetComponent<Renderer>()?.Material is { } m) m.RenderQueue = renderQueue;
    }

    /// <summary>Keeps renderers' relative order inside one band of width <paramref name="mask"/> at band <paramref name="sortingOrder"/>.</summary>
    internal static int GetSortingOrder(int rendererSortingOrder, int sortingOrder, int mask) =>
        mask <= 0 ? sortingOrder : sortingOrder * mask + rendererSortingOrder % mask;
}
