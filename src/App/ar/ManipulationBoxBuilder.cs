/*
 * Builds the manipulation box's scene objects in code and hands each part to the ManipulationBox
 * component through its fields. Build makes an inactive root, then the wire outline and the grab
 * volume; its local functions Handle and Fill then make the handles, as many as the box's own
 * arrays have room for. The handles share two meshes and two materials, so a change to one of
 * these shows on every handle that uses it. Root and floor indicator are both left switched off
 * for other code to activate.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.ModelTracking;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;

namespace XR.AR;

using static ARMeshes;

/// <summary>The manipulation box of the AR scene: the wire box scaled to the model, its grab volume, the rotate and move handles and the floor indicator with its drop line.</summary>
internal static class ManipulationBoxBuilder
{
    internal static XR.Inspect.ManipulationBox Build(Transform parent)
    {
        var obj = SceneObject.Create("Manipulation Box", parent);
        // Switched off before any child exists, so a half-built box is not shown.
        obj.SetActive(false);
        var box = obj.AddComponent<XR.Inspect.ManipulationBox>();
        var handleMaterial = new Material(BuiltinShaders.UnlitTransparent) { Name = "Box Handle", Color = new Color(1f, 1f, 1f, 0.75f) };
        var highlight = new Material(BuiltinShaders.Unlit) { Name = "Box Handle Highlight", Color = new Color(1f, 0.8f, 0.1f, 1f) };

        // the visible box: a unit cube's edges drawn as one line, scaled to the model
        var bounds = SceneObject.Create("Bounds Box", obj.Transform);
        var wire = bounds.AddComponent<LineRenderer>();
        // Local points follow the transform, so scaling Bounds Box to the model stretches the
        // outline with it.
        wire.UseWorldSpace = false;
        wire.StartWidth = wire.EndWidth = 0.004f;
        wire.StartColor = wire.EndColor = new Color(1f, 1f, 1f, 0.9f);
        // Sixteen points give 15 segments for the cube's 12 edges. A single line cannot trace a
        // cube without retracing, so three vertical edges are drawn twice, for example down to
        // (0.5, -0.5, -0.5) and straight back up.
        wire.SetPositions(new[]
        {
            new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, 0.5f), new Vector3(-0.5f, -0.5f, 0.5f),
            new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(-0.5f, 0.5f, -0.5f), new Vector3(0.5f, 0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f),
            new Vector3(0.5f, 0.5f, -0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0.5f, -0.5f, 0.5f), new Vector3(0.5f, 0.5f, 0.5f),
            new Vector3(-0.5f, 0.5f, 0.5f), new Vector3(-0.5f, -0.5f, 0.5f), new Vector3(-0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.5f, -0.5f),
        });
        box.BoundsBox = bounds.Transform;

        // the box's own grab volume moves it freely
        var grab = SceneObject.Create("Box Handle", obj.Transform);
        // No mesh goes with this collider, so the volume can be grabbed but is not seen.
        grab.AddComponent<BoxCollider>();
        var grabHandle = grab.AddComponent<XR.Inspect.ManipulationBoxHandle>();
        grabHandle._handleType = XR.Inspect.ManipulationBoxHandle.HandleType.Position;
        box.BoxHandle = grab.Transform;
        box.BoxManipulationHandle = grabHandle;

        // the handles' meshes are a quarter of the size the box gives them, bars along x for the edges
        var knob = MeshPrimitives.Box("Box Handle", new Vector3(-0.125f), new Vector3(0.125f));
        // Only the thickness is a quarter; the length is a full unit. At a uniform scale of 0.2 a
        // bar is 0.2 long and 0.05 thick, and a knob 0.05 on each side.
        var bar = MeshPrimitives.Box("Box Edge Handle", new Vector3(-0.5f, -0.125f, -0.125f), new Vector3(0.5f, 0.125f, 0.125f));
        Transform Handle(string name, XR.Inspect.ManipulationBoxHandle.HandleType type, int index)
        {
            var h = SceneObject.Create(name, obj.Transform);
            // Only the three single-axis rotate types get the bar; free rotate and the position
            // types get the knob.
            bool edge = type is XR.Inspect.ManipulationBoxHandle.HandleType.RotateX or XR.Inspect.ManipulationBoxHandle.HandleType.RotateY
                or XR.Inspect.ManipulationBoxHandle.HandleType.RotateZ;
            var mesh = edge ? bar : knob;
            AddMesh(h, mesh, handleMaterial);
            // The collider takes the mesh's size so that the touch area matches what is drawn.
            // Both meshes are centred on their origin, so no offset is needed.
            h.AddComponent<BoxCollider>().Size = mesh.Bounds.Size;
            var handle = h.AddComponent<XR.Inspect.ManipulationBoxHandle>();
            handle._handleType = type;
            // The index is the handle's zero-based place in its array, while the object's name
            // counts from 1.
            handle._handleIndex = index;
            handle._handleMeshRenderer = h.GetComponent<MeshRenderer>();
            handle._defaultMaterial = handleMaterial;
            handle._highlightMaterial = highlight;
            return h.Transform;
        }
        // Fills the given array in place; its length decides how many handles are made, so an
        // empty array yields none.
        void Fill(Transform?[] handles, string name, XR.Inspect.ManipulationBoxHandle.HandleType type)
        {
            // an edge bar lies along its own x: the y and z edges are turned onto their axes
            var turn = type switch
            {
                XR.Inspect.ManipulationBoxHandle.HandleType.RotateY => MathX.Euler(0, 0, 90),
                XR.Inspect.ManipulationBoxHandle.HandleType.RotateZ => MathX.Euler(0, -90, 0),
                _ => Quaternion.Identity,
            };
            for (int i = 0; i < handles.Length; i++)
            {
                handles[i] = Handle($"{name} {i + 1}", type, i);
                // Turning 90 degrees about z brings the bar's x length onto y, and -90 about y
                // brings it onto z. Knobs keep the identity.
                handles[i]!.LocalRotation = turn;
            }
        }
        Fill(box.RotateXHandles, "Rotate X Handle", XR.Inspect.ManipulationBoxHandle.HandleType.RotateX);
        Fill(box.RotateYHandles, "Rotate Y Handle", XR.Inspect.ManipulationBoxHandle.HandleType.RotateY);
        Fill(box.RotateZHandles, "Rotate Z Handle", XR.Inspect.ManipulationBoxHandle.HandleType.RotateZ);
        Fill(box.FreeRotateHandles, "Free Rotate Handle", XR.Inspect.ManipulationBoxHandle.HandleType.FreeRotate);
        Fill(box.OrthogonalPosXHandles, "Position X Handle", XR.Inspect.ManipulationBoxHandle.HandleType.OrthPositionX);
        Fill(box.OrthogonalPosYHandles, "Position Y Handle", XR.Inspect.ManipulationBoxHandle.HandleType.OrthPositionY);
        Fill(box.OrthogonalPosZHandles, "Position Z Handle", XR.Inspect.ManipulationBoxHandle.HandleType.OrthPositionZ);

        // the floor indicator stays in the scene, not under the box
        var indicator = SceneObject.Create("Manipulation Box Floor Indicator", parent);
        // Double-sided, so the flat ring can be seen from below as well.
        AddMesh(indicator, Ring(0.1f, 0.13f, 40), new Material(BuiltinShaders.UnlitTransparent) { Color = new Color(1f, 0.8f, 0.1f, 0.85f), DoubleSided = true });
        var drop = SceneObject.Create("Drop Line", indicator.Transform);
        var dropLine = drop.AddComponent<LineRenderer>();
        // Only width and colour are set here; the line gets no points in this method.
        dropLine.StartWidth = dropLine.EndWidth = 0.004f;
        dropLine.StartColor = dropLine.EndColor = new Color(1f, 0.8f, 0.1f, 0.85f);
        box.FloorIndicator = indicator.AddComponent<XR.Inspect.ManipulationBoxFloorIndicator>();
        // As a sibling of the box's root, the indicator is not hidden with it and needs its own
        // switch.
        indicator.SetActive(false);
        return box;
    }
}
