using System.Numerics;
using Spindrel.Engine.Scene;

/// <summary>Putting the links made since a moment back, for a board that is rewound between shots.</summary>
public sealed partial class BallManager
{
    // Rods put away by a rewind; a new link takes one before a new rod is made, so rewinding and shooting
    // again makes no objects.
    private readonly Stack<Strut> m_spareStruts = new();

    /// <summary>Keeps the first <paramref name="keep"/> links and puts the rods of the later ones away, hidden.</summary>
    public void RewindStruts(int keep)
    {
        for (int i = m_struts.Count - 1; i >= keep; i--)
        {
            Strut strut = m_struts[i];
            if (strut.IsAlive)
            {
                strut.ballA = null;
                strut.ballB = null;
                strut.SceneObject.SetActive(false);
                m_spareStruts.Push(strut);
            }
        }

        m_struts.RemoveRange(keep, m_struts.Count - keep);
    }

    /// <summary>A rod put away by <see cref="RewindStruts"/>, shown again at the pose a new one has; none when there is none.</summary>
    private SceneObject? TakeSpareStrut()
    {
        while (m_spareStruts.Count > 0)
        {
            Strut strut = m_spareStruts.Pop();
            if (!strut.IsAlive)
            {
                continue;
            }

            strut.Transform.RestoreLocalPose(Vector3.Zero, Quaternion.Identity, strut.m_defaultScale);
            strut.SceneObject.SetActive(true);
            return strut.SceneObject;
        }

        return null;
    }
}
