/*
 * Names the kinds of listing entry by which ProjectFolder counts and prunes.
 */
namespace XR.External;

public enum ModelListingSelectableType
{
    None = 0,
    ProjectFolder = 1,
    CADFile = 2,
    Guide = 3,
    Panoramic = 4,
    Experience = 5,
    Output = 6,
}
