namespace Kelvo.Vorna.SDK;

/// <summary>
/// Named keypoints for retargeting: the body joints with their joint indices, plus two torso bones
/// (<see cref="UpperChest"/>, <see cref="Spine"/>) whose positions the retargeting derives.
/// </summary>
public enum Keypoints
{
    Unknown = -1,
    Nose = 0,
    Neck = 1,
    RShoulder = 2,
    RElbow = 3,
    RWrist = 4,
    LShoulder = 5,
    LElbow = 6,
    LWrist = 7,
    MidHip = 8,
    RHip = 9,
    RKnee = 10,
    RAnkle = 11,
    LHip = 12,
    LKnee = 13,
    LAnkle = 14,
    REye = 15,
    LEye = 16,
    REar = 17,
    LEar = 18,
    LBigToe = 19,
    LSmallToe = 20,
    LHeel = 21,
    RBigToe = 22,
    RSmallToe = 23,
    RHeel = 24,

    // Not joint indices of the 67-joint space.
    UpperChest = 25,
    Spine = 26,
}
