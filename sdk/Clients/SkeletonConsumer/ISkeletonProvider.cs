using Kelvo.GRPC.ZAV;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK;

/// <summary>The skeleton stream and its way back: what the skeleton consumer uses of the stream client.</summary>
public interface ISkeletonProvider
{
    /// <summary>Subscribes a listener to the skeleton stream.</summary>
    void Register(ISkeletonListener listener);

    /// <summary>Sends the wearer's head and hands to the vision server, not awaited.</summary>
    void SendHands(
        string skeletonId,
        CoreQuaternion headLocalRotation,
        CoreVector3 leftWristPosition,
        CoreVector3 rightWristPosition,
        byte[] leftHandRotationsBytes,
        byte[] rightHandRotationsBytes,
        byte[] leftHandPositionsBytes,
        byte[] rightHandPositionsBytes,
        byte[] leftHandRawPositionsBytes,
        byte[] rightHandRawPositionsBytes,
        string deviceId,
        string characterPrefab);

    /// <summary>Sends the controller state to the vision server, not awaited.</summary>
    void SendControllerInfo(MultiControllerInfoRequest request);
}
