namespace Brimvale.Platform.AR;

/// <summary>What the trial of a picture as a reference image found: a problem that refuses it, or whether it is weak.</summary>
/// <param name="Problem">Why it cannot be tracked; <see cref="ReferenceImageProblem.None"/> when it can.</param>
/// <param name="Weak">It can be tracked, but was not found in every trial view: only from close by or head on.</param>
public readonly record struct ReferenceImageCheck(ReferenceImageProblem Problem, bool Weak)
{
    public bool Usable => Problem == ReferenceImageProblem.None;
}
