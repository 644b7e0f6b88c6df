namespace Kelvo.Vemtro.Session;

/// <summary>Arguments of an active-client change: the previous and the current player.</summary>
public sealed record ActiveClientChangedArgs(DemoPlayer? Previous, DemoPlayer? Current);
