/*
 * Lists the fit choices; an unset field reads as Uniform.
 */
namespace Peelery.Game.Core;

public enum FitType { Uniform = 0, Width = 1, Height = 2, FixedRows = 3, FixedColumns = 4 }
