/*
 * Sorts experiences into kinds for the players. The tests pass one or more accepted type names to
 * AdditionalFileHelper, except the data display test, which looks at the experience's name. The
 * kinds overlap, so the order in which a caller asks can matter.
 */
using System.Globalization;
using Brimvale.Platform;

namespace XR.External;

/// <summary>How the experience players recognise their experience.</summary>
public static class ExperienceTypeHelper
{
    /// <summary>
    /// Accepts the names of both the factory layout and the design review tests, so an experience
    /// that passes either of those passes here too.
    /// </summary>
    public static bool IsLayoutTypeExperience(this Experience experience) =>
        AdditionalFileHelper.ExperienceMatchesAnyType(experience, AdditionalFileHelper.ExpNameFactoryLayout,
            AdditionalFileHelper.ExpNameDesignReview, AdditionalFileHelper.ExpNameProductionLayoutLEGACY);

    public static bool IsSnapshotsTypeExperience(this Experience experience) =>
        AdditionalFileHelper.ExperienceMatchesAnyType(experience, AdditionalFileHelper.ExpNameSnapshots,
            AdditionalFileHelper.ExpNameSnapshotsLEGACY);

    public static bool IsGroupsTypeExperience(this Experience experience) =>
        AdditionalFileHelper.ExperienceMatchesAnyType(experience, AdditionalFileHelper.ExpNameGroups);

    public static bool IsAnimationTypeExperience(this Experience experience) =>
        AdditionalFileHelper.ExperienceMatchesAnyType(experience, AdditionalFileHelper.ExpNameAnimation);

    public static bool IsFactoryLayoutTypeExperience(this Experience experience) =>
        AdditionalFileHelper.ExperienceMatchesAnyType(experience, AdditionalFileHelper.ExpNameFactoryLayout,
            AdditionalFileHelper.ExpNameProductionLayoutLEGACY);

    public static bool IsDesignReviewTypeExperience(this Experience experience) =>
        AdditionalFileHelper.ExperienceMatchesAnyType(experience, AdditionalFileHelper.ExpNameDesignReview);

    public static bool IsGraphicalDataDisplayTypeExperience(this Experience experience) =>
        experience?.Name != null && experience.Name.Contains("IOTDataDisplay", StringComparison.Ordinal);
}
