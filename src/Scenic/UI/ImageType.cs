using System.Globalization;

namespace Scenic.UI;

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}
