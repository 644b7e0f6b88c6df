namespace Kelvo.Discovery;

/// <summary>Handles a change of the registry.</summary>
public delegate void ComponentChangedEventHandler(object sender, ComponentChangedEventArgs e);
