/*
 * Builds eight images around a rectangle, one per edge and corner, and controls their colour and
 * visibility together. Initialise runs once, from Awake or from the first call that needs the
 * images, and makes a stretched parent object with the eight quadrants under it. Update then
 * passes colour changes on to them, while the side operations all go through
 * EnableQuadrantsFromList. The dictionary filled at creation is what both paths work on.
 */
using XR;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.UIHelpers;

/// <summary>
/// There is no centre value because the middle is the rectangle left uncovered. Each value gets an
/// image when the surround is built, so a new one also needs its own placement in
/// SurroundWithBlockingQuadrant.Initialise.
/// </summary>
public enum QuadrantType
{
    TopLeft = 0,
    TopCentre = 1,
    TopRight = 2,
    MidLeft = 3,
    MidRight = 4,
    BottomLeft = 5,
    BottomCentre = 6,
    BottomRight = 7,
}

/// <summary>
/// A frame of dark translucent images around its rectangle, up to a depth beyond each edge; the images catch the
/// touches that fall outside the rectangle, and dim that area. Side operations choose which parts show.
/// </summary>
public class SurroundWithBlockingImages : Component
{
    private Color _surroundsColor = new(0, 0, 0, 0.4f);
    private float _surroundsDepth = 400f;
    private Transform? _siblingToGoAbove;
    private RectTransform? _thisRect;
    private RectTransform? _surroundsParent;
    private RectTransform? _topLeft;
    /// <summary>
    /// The colour last given to the quadrants; Update compares SurroundsColor with it to notice a
    /// change.
    /// </summary>
    private Color _currentColor;
    private readonly Dictionary<QuadrantType, SurroundWithBlockingQuadrant> _spawnedQuadrants = new();
    private bool _hasInitialised;

    // scene data
    public Color SurroundsColor { get => _surroundsColor; set => _surroundsColor = value; }
    public float SurroundsDepth { get => _surroundsDepth; set => _surroundsDepth = value; }
    [OptionalSceneData("without a sibling named the blocking images go first under the parent")]
    public Transform? SiblingToGoAbove { get => _siblingToGoAbove; set => _siblingToGoAbove = value; }

    public IReadOnlyDictionary<QuadrantType, SurroundWithBlockingQuadrant> Quadrants => _spawnedQuadrants;
    public RectTransform? SurroundsParent => _surroundsParent;

    protected override void Awake() => Initialise();

    public void Initialise()
    {
        if (_hasInitialised) return;
        _thisRect = Transform as RectTransform;
        if (_thisRect == null)
        {
            Log.Error("SurroundWithBlockingImages - the object " + Name + " has no RectTransform; no surround is made");
            return;
        }
        // Set only once a RectTransform is found, so after a failure the next call tries again and
        // logs again, and the other methods do nothing.
        _hasInitialised = true;
        CreateQuadrants();
    }

    private void CreateQuadrants()
    {
        _currentColor = _surroundsColor;
        foreach (QuadrantType type in Enum.GetValues<QuadrantType>())
        {
            // The first pass creates the parent and stores it in the field; the other seven reuse
            // it.
            var parent = _surroundsParent ?? CreateSurroundsParent();
            var obj = SceneObject.Create<RectTransform>("BlockingSurrounds-" + type, parent);
            // The image has to be added before the quadrant is initialised, since the quadrant
            // looks it up on its own object.
            obj.AddComponent<Image>();
            var quadrant = obj.AddComponent<SurroundWithBlockingQuadrant>();
            quadrant.Initialise(this, type);
            _spawnedQuadrants[type] = quadrant;
        }
        _topLeft = _spawnedQuadrants[QuadrantType.TopLeft].Transform as RectTransform;
    }

    private RectTransform CreateSurroundsParent()
    {
        var obj = SceneObject.Create<RectTransform>("BlockingSurrounds", Transform);
        var rt = (RectTransform)obj.Transform;
        // Anchors from (0,0) to (1,1) with no extra size make this parent match the surrounded
        // rectangle, so quadrants anchored to its edges follow when that rectangle is resized.
        rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // A sibling index only has meaning under one shared parent, so the sibling counts only if
        // it is a direct child of this object. Taking its index puts the surround just before it.
        if (_siblingToGoAbove != null && ReferenceEquals(Required(_siblingToGoAbove).Parent, Transform))
            rt.SetSiblingIndex(_siblingToGoAbove.GetSiblingIndex());
        _surroundsParent = rt;
        return rt;
    }

    protected override void Update()
    {
        if (!_hasInitialised) return;
        float dr = _surroundsColor.R - _currentColor.R, dg = _surroundsColor.G - _currentColor.G;
        float db = _surroundsColor.B - _currentColor.B, da = _surroundsColor.A - _currentColor.A;
        // Compares the squared distance between the colours, which avoids a square root and skips
        // negligible differences. An alpha change of 0.01 gives 0.0001 and is passed on.
        if (dr * dr + dg * dg + db * db + da * da >= 9.9999994e-11f)
        {
            foreach (var q in _spawnedQuadrants.Values) q.SetColor(_surroundsColor);
            _currentColor = _surroundsColor;
        }
    }

    /// <summary>
    /// Each side includes its two corners. These calls replace the visible set rather than add to
    /// it: left followed by top leaves only the three top quadrants showing.
    /// </summary>
    public void SetAllLeftQuadrantsEnabled() => EnableQuadrantsFromList(new[] { QuadrantType.TopLeft, QuadrantType.MidLeft, QuadrantType.BottomLeft });
    public void SetAllRightQuadrantsEnabled() => EnableQuadrantsFromList(new[] { QuadrantType.TopRight, QuadrantType.MidRight, QuadrantType.BottomRight });
    public void SetAllTopQuadrantsEnabled() => EnableQuadrantsFromList(new[] { QuadrantType.TopLeft, QuadrantType.TopCentre, QuadrantType.TopRight });
    public void SetAllBottomQuadrantsEnabled() => EnableQuadrantsFromList(new[] { QuadrantType.BottomLeft, QuadrantType.BottomCentre, QuadrantType.BottomRight });

    /// <summary>Shows exactly the listed quadrants (none while this component is disabled).</summary>
    public void EnableQuadrantsFromList(IEnumerable<QuadrantType> quadrantsToEnable)
    {
        Initialise();
        if (!_hasInitialised) return;
        // Hiding everything first makes the list exact, and it also means a disabled component
        // ends with nothing showing. Duplicates in the list do no harm.
        foreach (var q in _spawnedQuadrants.Values) q.SetEnabled(false);
        if (!Enabled) return;
        foreach (var type in quadrantsToEnable)
            if (_spawnedQuadrants.TryGetValue(type, out var q)) q.SetEnabled(true);
    }

    public void SetAllQuadrantsEnabledState(bool enabled) =>
        EnableQuadrantsFromList(enabled ? Enum.GetValues<QuadrantType>() : Array.Empty<QuadrantType>());
}
