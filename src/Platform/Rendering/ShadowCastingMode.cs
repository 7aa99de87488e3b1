/*
 * Lists the shadow choices a Renderer stores; renderers start at On, not the zero value Off.
 */
namespace Brimvale.Platform;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }
