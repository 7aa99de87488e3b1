using System.Numerics;
using App.Tests.Web;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.CADLoad;
using XR.Inspect;

namespace App.Tests.Inspect;

/// <summary>The pump in the AR scene with a signed-in client of a stand-in service that knows the pump and its metadata.</summary>
internal sealed class MetadataRig : IDisposable
{
    public readonly PumpRig P = new();
    public readonly StandIn Service;
    public readonly CatalogueModel Model;

    public MetadataRig(Action<CatalogueModel>? addMetadata = null)
    {
        Service = StandIn.Start();
        Model = new CatalogueModel
        {
            Id = SampleContent.Pump.Id, Name = SampleContent.Pump.Name, File = "pump-unit",
            Metadata = SampleMetadata.For(SampleContent.Pump),
        };
        addMetadata?.Invoke(Model);
        Service.Server.Content.Add(Model);
        var client = Service.Connect();
        var signIn = client.SignIn(StandIn.EMAIL, StandIn.PASSWORD);
        Steps.UntilAnswered(() => signIn.IsCompleted, "the sign-in", 20);
        Assert.True(signIn.Result.Success, signIn.Result.Error);
        // the placed model settles (its scale animation ends) before parts are aimed at
        var last = Helpers.GetCompoundBounds(P.Pump);
        Steps.Until(() =>
        {
            var now = Helpers.GetCompoundBounds(P.Pump);
            bool still = Vector3.Distance(now.Center, last.Center) < 1e-5f && Vector3.Distance(now.Size, last.Size) < 1e-5f;
            last = now;
            return still;
        }, "the model to come to rest", 10);
    }

    public HeadlessHost Host => P.Rig.Host;
    public StepRig Steps => P.Rig.Steps;
    public InteractionModelInfo Mode => P.Mode<InteractionModelInfo>();
    public MetadataPanelManager Panel => Mode.MetaDataPanel!;
    public CADAssembly Pump => Mode.ProductStructure!.Overlay!.CurrentAssembly ?? AssemblyDictionary.Instance!.Assemblies[0];

    /// <summary>Steps until the current request is answered and shown; fails when the time runs out.</summary>
    public void WaitForAnswer(double seconds = 15) => Steps.UntilAnswered(() => Mode.CurrentRequest == null, "the metadata", seconds);

    /// <summary>
    /// Screen points over parts of the pump, a different node each, clear of where the information panels open
    /// (a tap on a panel is the panel's): the centres of the renderers' boxes that a tap hits on their own part.
    /// </summary>
    public List<(Vector2 Screen, CADNode Node)> PartPoints(Func<CADNode, bool>? which = null)
    {
        var camera = P.Rig.Models.ARCamera!;
        var panel = new Rect(190, 0, 700, 1400);
        var list = new List<(Vector2, CADNode)>();
        foreach (var renderer in P.Pump.GetComponentsInChildren<MeshRenderer>())
        {
            var p = camera.WorldToScreenPoint(renderer.Bounds.Center);
            var screen = new Vector2(p.X, p.Y);
            if (p.Z <= 0 || screen.Y < 300 || screen.Y > 1800 || screen.X < 20 || screen.X > 1060 || panel.Contains(screen)) continue;
            if (EventSystem.Current is { } ui && ui.RaycastAll(screen).Count > 0) continue; // under a banner or button
            if (P.HitAt(screen) is not { } hit || !ReferenceEquals(hit, renderer.SceneObject)) continue;
            var node = hit.Transform.Parent!.SceneObject.GetComponent<MeshNodeViewModel>()?.AssemblyNode;
            if (node == null || (which != null && !which(node)) || list.Any(e => e.Item2.CADName == node.CADName)) continue;
            list.Add((screen, node));
        }
        return list;
    }

    /// <summary>
    /// A tap on a part of the pump (one the filter accepts) that starts a metadata request; its node. A point whose
    /// part no longer answers the ray by the time of the tap is passed over for the next.
    /// </summary>
    public CADNode TapPart(Func<CADNode, bool>? which = null)
    {
        var points = PartPoints(which);
        Assert.True(points.Count > 0, "no such part in view");
        foreach (var (screen, node) in points.Take(3))
        {
            P.Rig.Tap(screen);
            if (Mode.CurrentVisibilityMode == InteractionModelInfo.VisibilityMode.MetaData) return Panel.CurrentCADNode ?? node;
        }
        throw new Xunit.Sdk.XunitException("no tap on a part started a metadata request");
    }

    /// <summary>A part's metadata asked for as the tree's metadata button asks; its node.</summary>
    public CADNode AskFor(Func<CADNode, bool> which)
    {
        var node = Pump.Nodes.First(n => n.Parent != null && n.Type == CADNode.NodeType.Part && which(n));
        Mode.ShowPartMetaData(false, Model.Id, node);
        Assert.Equal(InteractionModelInfo.VisibilityMode.MetaData, Mode.CurrentVisibilityMode);
        Steps.Step(); // the panel lays out
        return node;
    }

    public void Dispose()
    {
        P.Dispose();
        Service.Dispose();
    }
}
