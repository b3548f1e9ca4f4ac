/*
 * Compares a node's local matrix with the same transform built from System.Numerics matrices, over
 * plain, mirrored, unevenly scaled and rotated cases.
 */
using System.Numerics;
using Xunit;

namespace Numbloom.Engine.Tests.Core;

public class NodeMatrixTests
{
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0f, -2f, 0.5f)]
    [InlineData(90f, 1f, 1f)]
    [InlineData(33f, 1.5f, -1f)]
    public void LocalMatrixScalesThenTurnsThenMovesToItsOrigin(float degrees, float scaleX, float scaleY)
    {
        var parent = new Node { Size = new Vector2(200f, 100f) };
        var node = parent.CreateChild("child");
        node.Anchor = new Vector2(1f, 0f);
        node.LocalPosition = new Vector2(7f, -3f);
        node.LocalScale = new Vector2(scaleX, scaleY);
        node.LocalRotation = degrees;

        // System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale,
        // then rotation, then translation. Anchor (1, 0) on a 200 by 100 parent lies at (100, -50)
        // from its centre, and the local position (7, -3) moves that to (107, -53).
        var expected = Matrix3x2.CreateScale(scaleX, scaleY) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f)
                       * Matrix3x2.CreateTranslation(new Vector2(100f + 7f, -50f - 3f));
        var actual = node.LocalMatrix;
        Assert.Equal(expected.M11, actual.M11, 5);
        Assert.Equal(expected.M12, actual.M12, 5);
        Assert.Equal(expected.M21, actual.M21, 5);
        Assert.Equal(expected.M22, actual.M22, 5);
        Assert.Equal(expected.M31, actual.M31, 5);
        Assert.Equal(expected.M32, actual.M32, 5);
    }
}
