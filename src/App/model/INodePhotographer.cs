using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>Takes the pictures of product-structure nodes; the one registered in the current engine serves every node.</summary>
public interface INodePhotographer
{
    /// <summary>A picture of the object's subtree; the task fails when it cannot be taken.</summary>
    Task<Sprite?> GetThumbnail(Transform objectTransform, CADNode? node = null);
}
