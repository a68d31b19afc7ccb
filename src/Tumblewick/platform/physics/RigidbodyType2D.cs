/*
 * Tells Rigidbody2D which Aether body type to use; Dynamic is the zero value.
 */
namespace Tumblewick.Platform;

public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}
