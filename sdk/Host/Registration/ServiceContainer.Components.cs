using System.Globalization;
using Kelvo.Discovery;
using Kelvo.GRPC.ZUD;
using Kelvo.Vorna.SDK.Clients;
using ZUD.Core;

namespace Kelvo.Vorna.SDK;

public partial class ServiceContainer
{
    private const int IPEndPointMaxPort = 65535;

    /// <summary>Empties the device list, the camera-feed map and the connected list, then raises <see cref="OnRegistrationChanged"/>.</summary>
    /// <remarks>
    /// Camera-feed clients are dropped, not disconnected: a renderer that took one earlier keeps streaming with it.
    /// </remarks>
    internal void ClearAllComponents()
    {
        lock (_devicesLock)
        {
            _devices.Clear();
        }

        _cameraFeedByEndPoint.Clear();
        lock (_connectedComponentsLock)
        {
            _connectedComponents.Clear();
        }

        RaiseRegistrationChanged();
    }

    /// <summary>Handles one message of the component list, on the registration client's listening task.</summary>
    /// <remarks>
    /// Messages from a client the loop has already replaced are ignored: they would re-add components after the
    /// clearing that ended that client's link.
    /// </remarks>
    internal void OnRegistratedComponentsChanged(object? sender, ComponentListEventArgs e)
    {
        if (sender is RegistrationClient client && !ReferenceEquals(client, _registrationClient))
        {
            return;
        }

        try
        {
            var components = e.ComponentList.Where(IsWellFormed).ToArray();
            var dedicated = _dedicatedServerIPAddress;
            if (!string.IsNullOrEmpty(DedicatedServerAddress) && dedicated is not null)
            {
                // Every component is reached through the dedicated server's address, with its own port.
                var text = AddressText(dedicated);
                foreach (var component in components)
                {
                    component.Ip = text;
                }
            }

            switch (e.Type)
            {
                case ComponentChangedType.ComponentCurrentState:
                case ComponentChangedType.ComponentAdded:
                    lock (_connectedComponentsLock)
                    {
                        _connectedComponents.AddRange(components);
                    }

                    foreach (var component in components)
                    {
                        HandleOne(component, OnRegistratedComponentsAdded);
                    }

                    break;
                case ComponentChangedType.ComponentRemoved:
                    RemoveListed(components);
                    foreach (var component in components)
                    {
                        HandleOne(component, OnRegistratedComponentsRemoved);
                    }

                    break;
            }

            RaiseRegistrationChanged();
        }
        catch (Exception ex)
        {
            VornaChannels.Error("Failed in ServiceContainer.OnRegistratedComponentsChanged. Error: " + ex.Message);
        }
    }

    // A record the server cannot have meant (no id, an address no channel can be opened to, a port out of range)
    // is dropped alone: the rest of its message (a vision server, the device's own record) is still handled.
    private static bool IsWellFormed(ComponentDescriptor? component)
    {
        if (component is null)
        {
            return false;
        }

        if (!string.IsNullOrEmpty(component.Id) && ComponentRecordLimits.AddressFault(component.Ip) is null
            && component.Port is > 0 and <= IPEndPointMaxPort)
        {
            return true;
        }

        VornaChannels.Error("Failed in ServiceContainer.OnRegistratedComponentsChanged. Error: skipping malformed component: " + component.ToShortString());
        return false;
    }

    private static void HandleOne(ComponentDescriptor component, Action<ComponentDescriptor> handle)
    {
        try
        {
            handle(component);
        }
        catch (Exception e)
        {
            VornaChannels.Error("Failed in ServiceContainer.OnRegistratedComponentsChanged. Error: " + e.Message);
        }
    }

    // Matched by the registry key, as the server keys them: the battery level and other fields change while a
    // component stays registered, and its removal carries the record as it is now.
    private void RemoveListed(ComponentDescriptor[] components)
    {
        lock (_connectedComponentsLock)
        {
            foreach (var component in components)
            {
                var key = component.GetUniqueId();
                var index = _connectedComponents.FindIndex(c => c.GetUniqueId() == key);
                if (index >= 0)
                {
                    _connectedComponents.RemoveAt(index);
                }
                else if (!_vornaServiceAdapter.HostStopping)
                {
                    // During the host's own stop the list has been cleared already: the server's removals of the
                    // records it drops (this device's own among them) find nothing, and that is the stop.
                    VornaChannels.Error("Failed in ServiceContainer.OnRegistratedComponentsChanged. Error: trying to remove none-existing component: " + component.ToShortString());
                }
            }
        }
    }

    private void OnRegistratedComponentsAdded(ComponentDescriptor component)
    {
        switch (component.Type)
        {
            case ComponentType.Dgscomponent:
            case ComponentType.DeviceComponent:
                var device = new Device(string.Equals(component.Id, _registeredComponent.Id, StringComparison.Ordinal), component);
                lock (_devicesLock)
                {
                    _devices.Add(device);
                }

                break;
            case ComponentType.ZavcameraComponent:
                OnZavCameraComponenetAdded(component);
                break;
            case ComponentType.Zavcomponent:
                OnZavComponentAdded(component);
                break;
        }
    }

    private void OnRegistratedComponentsRemoved(ComponentDescriptor component)
    {
        switch (component.Type)
        {
            case ComponentType.Dgscomponent:
            case ComponentType.DeviceComponent:
                lock (_devicesLock)
                {
                    var index = _devices.FindIndex(d => string.Equals(d.Id, component.Id, StringComparison.Ordinal));
                    if (index >= 0)
                    {
                        _devices.RemoveAt(index);
                    }
                }

                break;
            case ComponentType.ZavcameraComponent:
                OnZavCameraComponentRemoved(component);
                break;
            case ComponentType.Zavcomponent:
                OnZavComponentRemoved(component);
                break;
        }
    }

    private void OnZavComponentAdded(ComponentDescriptor component)
    {
        VornaChannels.Info(string.Format(
            CultureInfo.InvariantCulture,
            "{0} found cvs on {1}:{2}. Registration client is {3}",
            nameof(ServiceContainer),
            component.Ip,
            component.Port,
            _skeletonClient.IsConnected ? "On" : "Off"));
        _skeletonClient.Connect(component.Ip, component.Port);
        VornaChannels.Info(string.Format(CultureInfo.InvariantCulture, "{0} found cvs on {1}:{2}. Object detection client", nameof(ServiceContainer), component.Ip, component.Port));
        _objectDetectionClient.Connect(component.Ip, component.Port);
        OnZavCameraComponenetAdded(component);
    }

    private void OnZavCameraComponenetAdded(ComponentDescriptor component)
    {
        var client = new CameraFeedClient(CameraAddress(component), component.Port);

        // Replaced, not disconnected: a renderer may still be streaming with the earlier client.
        _cameraFeedByEndPoint[client.EndPoint] = client;
    }

    private void OnZavComponentRemoved(ComponentDescriptor component)
    {
        _objectDetectionClient.Disconnect();
        OnZavCameraComponentRemoved(component);
    }

    private void OnZavCameraComponentRemoved(ComponentDescriptor component)
    {
        if (_cameraFeedByEndPoint.TryRemove(EndPointKey(CameraAddress(component), component.Port), out var client))
        {
            client.Disconnect();
        }
    }

    private string CameraAddress(ComponentDescriptor component)
    {
        var dedicated = _dedicatedServerIPAddress;
        return !string.IsNullOrEmpty(DedicatedServerAddress) && dedicated is not null ? AddressText(dedicated) : component.Ip;
    }
}
