/*
 * Fills in the text files that accompany a release: the Linux menu entry, the macOS Info.plist,
 * the Debian control file and the player's README. The methods return strings and write nothing,
 * so the caller picks the path and the moment. The templates are raw strings whose common
 * indentation is removed, and the blank line before the closing quotes gives the text its final
 * line break. Layout inside them is part of the format: in the Debian text, for example, the lines
 * after Description need their one leading space to count as its continuation.
 */
using System.Globalization;
using System.Security;

namespace Tidewater.Release;

/// <summary>The small text files that make the game a desktop application on each platform.</summary>
internal static class Launchers
{
    /// <summary>
    /// Goes into the menu entry's Comment and the README. Keep it on one line, since a line break
    /// would cut the Comment value short, and without a full stop, since the README adds one.
    /// </summary>
    public const string Summary = "Drive a ship through cargo and passenger missions on a living sea";

    /// <summary>The Linux application-menu entry. <paramref name="exec"/> is the command it runs.</summary>
    public static string DesktopEntry(string exec) => $"""
        [Desktop Entry]
        Type=Application
        Version=1.4
        Name=Tidewater
        GenericName=Boat mission game
        Comment={Summary}
        Exec={exec}
        Icon=tidewater
        Terminal=false
        Categories=Game;Simulation;
        Keywords=boat;ship;cargo;passenger;sea;harbour;
        StartupWMClass=Tidewater

        """;

    /// <summary>The macOS bundle's Info.plist.</summary>
    public static string InfoPlist(string version)
    {
        // The version lands inside XML elements, so characters such as & and < have to be escaped
        // or the plist would not parse.
        string v = SecurityElement.Escape(version);
        // The closing quotes set how much indentation is stripped. The XML declaration must end up
        // as the very first characters of the file, so keep it level with them.
        return $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
              <key>CFBundleName</key>
              <string>Tidewater</string>
              <key>CFBundleDisplayName</key>
              <string>Tidewater</string>
              <key>CFBundleIdentifier</key>
              <string>game.tidewater.desktop</string>
              <key>CFBundleExecutable</key>
              <string>Tidewater</string>
              <key>CFBundleIconFile</key>
              <string>Tidewater.icns</string>
              <key>CFBundlePackageType</key>
              <string>APPL</string>
              <key>CFBundleShortVersionString</key>
              <string>{v}</string>
              <key>CFBundleVersion</key>
              <string>{v}</string>
              <key>CFBundleInfoDictionaryVersion</key>
              <string>6.0</string>
              <key>LSApplicationCategoryType</key>
              <string>public.app-category.simulation-games</string>
              <key>LSMinimumSystemVersion</key>
              <string>12.0</string>
              <key>NSHighResolutionCapable</key>
              <true/>
            </dict>
            </plist>

            """;
    }

    /// <summary>The Debian package's control file. <paramref name="installedKiB"/> is the unpacked size.</summary>
    public static string DebianControl(string version, long installedKiB) => string.Create(CultureInfo.InvariantCulture, $"""
        Package: tidewater
        Version: {version}
        Section: games
        Priority: optional
        Architecture: amd64
        Installed-Size: {installedKiB}
        Depends: libc6, libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1, libasound2 | libasound2t64
        Maintainer: Tidewater developers <tidewater@localhost>
        Description: 3D boat-driving mission game
         Steer a ship over a wavy sea and play numbered levels in two modes:
         carry crates in Cargo mode or passengers in Passenger mode, from the
         pick point to the drop point without wrecking the hull.

        """);

    /// <summary>What a player reads first in the unpacked folder.</summary>
    public static string PlayerReadme(string version, string rid)
    {
        // Chosen by the start of the rid, so osx-arm64 and osx-x64 share one text. A rid that
        // starts with neither win nor osx gets the Linux instruction.
        string run = rid.StartsWith("win", StringComparison.Ordinal) ? "Double-click Tidewater.exe."
            : rid.StartsWith("osx", StringComparison.Ordinal) ? "Move Tidewater.app to Applications and open it (the first time: right-click, Open)."
            : "Run ./Tidewater from this folder.";
        // With a single $ before the quotes, braces alone mark inserted values. $XDG_DATA_HOME and
        // the backslash in the Windows path therefore reach the player literally.
        return $"""
            Tidewater {version} ({rid})

            {Summary}.

            {run}
            Nothing needs installing: the game carries its own runtime.

            Progress, settings, logs and screenshots live in your own data folder, never here:
              Linux    $XDG_DATA_HOME/Tidewater or ~/.local/share/Tidewater
              Windows  %LOCALAPPDATA%\Tidewater
              macOS    ~/Library/Application Support/Tidewater

            Run Tidewater --help for the command-line options. The font's licence is in Assets/Fonts, the
            licences of the libraries and the .NET runtime in THIRD-PARTY-NOTICES.txt.

            """;
    }
}
