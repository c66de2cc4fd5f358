using Quillo.Engine;

namespace Quillo.Screens;

/// <summary>A panel class of the game scene with no fields and no behaviour.</summary>
public sealed class Panel_Profile : Component;
