/*
 * Numbers the other applications from 0, so the last member equals their count.
 */
namespace Peelery.Game.Core;

public enum AppURLSchemeType { Facebook = 0, Zorvane = 1, Pellico = 2, AppURLSchemeType_Count = 3 }
