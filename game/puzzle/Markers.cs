using Engine;

// Tags that stage templates and scenes carry; they have no behaviour of their own.

namespace Velmora3D
{
    public sealed class WoodPlatform : MonoBehaviour { }
    public sealed class ObjectKeeper : MonoBehaviour { }
    public sealed class ColliderHolder : MonoBehaviour { }
    public sealed class DummyCarpet : MonoBehaviour { }
    public sealed class HintVisualController : MonoBehaviour { }
}

namespace Sorvel
{
    public sealed class WhiteCube : MonoBehaviour { }
    public sealed class CarpetOldType : MonoBehaviour { }
    public sealed class BlackCube1 : MonoBehaviour { }
    public sealed class BlackCube2 : MonoBehaviour { }
    public sealed class AreaTop : MonoBehaviour { }
}

public sealed class TestCompression : MonoBehaviour { }
