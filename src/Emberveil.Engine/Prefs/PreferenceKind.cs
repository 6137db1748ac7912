/*
 * Tags which payload field of a PreferenceValue counts; typed getters check it.
 */
namespace Emberveil.Engine;

internal enum PreferenceKind
{
    Int = 0,
    Float = 1,
    String = 2,
}
