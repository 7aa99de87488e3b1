namespace Brimvale.Platform;

/// <summary>One draw of a camera: a renderer's geometry with one of its materials.</summary>
internal readonly record struct DrawItem(Renderer Renderer, Material Material, int Queue, float Distance, int Order);
