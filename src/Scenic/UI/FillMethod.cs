using System.Globalization;

namespace Scenic.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,
}
