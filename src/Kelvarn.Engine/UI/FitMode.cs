/*
 * The zero value, Unconstrained, is a fitter's default and keeps the size.
 */
namespace Kelvarn.Engine;

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}
