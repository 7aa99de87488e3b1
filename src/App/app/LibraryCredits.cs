using System.Collections;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>The libraries this application is built with, and their licences.</summary>
public static class LibraryCredits
{
    private const string ZLIB =
        "This software is provided 'as-is', without any express or implied warranty. In no event will the authors be " +
        "held liable for any damages arising from the use of this software.\n\nPermission is granted to anyone to use " +
        "this software for any purpose, including commercial applications, and to alter it and redistribute it freely, " +
        "subject to the following restrictions:";

    private const string ZLIB_CONTINUED =
        "1. The origin of this software must not be misrepresented; you must not claim that you wrote the original " +
        "software. If you use this software in a product, an acknowledgment in the product documentation would be " +
        "appreciated but is not required.\n2. Altered source versions must be plainly marked as such, and must not be " +
        "misrepresented as being the original software.\n3. This notice may not be removed or altered from any source " +
        "distribution.";

    private const string MIT =
        "Permission is hereby granted, free of charge, to any person obtaining a copy of this software and associated " +
        "documentation files (the \"Software\"), to deal in the Software without restriction, including without " +
        "limitation the rights to use, copy, modify, merge, publish, distribute, sublicense, and/or sell copies of the " +
        "Software, and to permit persons to whom the Software is furnished to do so, subject to the following " +
        "conditions:\n\nThe above copyright notice and this permission notice shall be included in all copies or " +
        "substantial portions of the Software.";

    private const string MIT_CONTINUED =
        "THE SOFTWARE IS PROVIDED \"AS IS\", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR IMPLIED, INCLUDING BUT NOT LIMITED " +
        "TO THE WARRANTIES OF MERCHANTABILITY, FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE " +
        "AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER LIABILITY, WHETHER IN AN ACTION OF " +
        "CONTRACT, TORT OR OTHERWISE, ARISING FROM, OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER " +
        "DEALINGS IN THE SOFTWARE.";

    private const string UNLICENSE =
        "Released into the public domain (the Unlicense), or, at your choice, under the MIT licence: anyone is free to " +
        "copy, modify, publish, use, compile, sell, or distribute this software, either in source code form or as a " +
        "compiled binary, for any purpose, commercial or non-commercial, and by any means.";

    private const string BITSTREAM_VERA =
        "Copyright (c) 2003 by Bitstream, Inc. All Rights Reserved. Bitstream Vera is a trademark of Bitstream, Inc. " +
        "DejaVu changes are in public domain.\n\nPermission is hereby granted, free of charge, to any person obtaining a " +
        "copy of the fonts accompanying this license (\"Fonts\") and associated documentation files (the \"Font " +
        "Software\"), to reproduce and distribute the Font Software, including without limitation the rights to use, " +
        "copy, merge, publish, distribute, and/or sell copies of the Font Software, and to permit persons to whom the " +
        "Font Software is furnished to do so, subject to the conditions of the Bitstream Vera Fonts licence.";

    public static IReadOnlyList<LibraryCredit> All { get; } = new[]
    {
        new LibraryCredit { LibraryName = "raylib and Raylib-cs (zlib licence)", LicenseText = ZLIB, LicenseTextContinued = ZLIB_CONTINUED },
        new LibraryCredit { LibraryName = "StbImageSharp", LicenseText = UNLICENSE },
        new LibraryCredit { LibraryName = "StbImageWriteSharp", LicenseText = UNLICENSE },
        new LibraryCredit { LibraryName = "DejaVu fonts", LicenseText = BITSTREAM_VERA },
        new LibraryCredit { LibraryName = ".NET runtime and ASP.NET Core (MIT licence)", LicenseText = MIT, LicenseTextContinued = MIT_CONTINUED },
    };
}
