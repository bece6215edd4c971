/*
 * Holds one static flag, true until some code assigns it.
 */
namespace Peelery.Game.App;

public static class PlatformUtils
{
    public static bool IsMobile = true;
}
