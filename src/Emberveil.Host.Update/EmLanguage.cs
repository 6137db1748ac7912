/*
 * Numbers four languages explicitly; the values skip 3, so don't renumber.
 */
namespace Emberveil.Host;

public enum EmLanguage
{
    Chs = 0,
    Cht = 1,
    Eng = 2,
    Rus = 4,
}
