#!/usr/bin/env bash
# Builds the archives a player downloads: for each platform a self-contained publish of the desktop
# host (no .NET needed on the player's machine) with raylib's native library, the content folder, a
# launcher and a short README; the Linux one also a desktop menu entry, its AppStream description
# and the icon; the macOS one holds the game as an application bundle, Coreline.app.
#
#   ./release.sh VERSION [--platform RID]... [--dist DIR] [--no-ready-to-run]
#
# Writes dist/coreline-VERSION-linux-x64.tar.gz, coreline-VERSION-win-x64.zip and
# coreline-VERSION-osx-arm64.tar.gz (or only the platforms named with --platform).
# Exit codes: 0 done, 1 a build or check failed, 2 wrong arguments, 3 the .NET runtime packs for a
# platform could not be restored (the package feed is out of reach).
set -euo pipefail

# Everything runs inside main, which bash reads whole before it starts: an edit to this file while
# a release is being built cannot change the running build halfway.
main() {
  local caller=$PWD
  cd "$(dirname "$0")"

  usage() {
    echo "Usage: ./release.sh VERSION [--platform linux-x64|win-x64|osx-arm64]... [--dist DIR] [--no-ready-to-run]" >&2
    exit 2
  }

  [ $# -ge 1 ] || usage
  version=$1
  shift
  # The version becomes part of file names: letters, digits and . _ + - only.
  if ! [[ "$version" =~ ^[0-9A-Za-z][0-9A-Za-z._+-]*$ ]]; then
    echo "release.sh: '$version' is not a version (use letters, digits and . _ + -, e.g. 1.0.0)." >&2
    exit 2
  fi

  platforms=()
  dist=dist
  ready_to_run=true
  while [ $# -gt 0 ]; do
    case "$1" in
      --platform)
        [ $# -ge 2 ] || usage
        case "$2" in
          linux-x64|win-x64|osx-arm64) platforms+=("$2") ;;
          *) echo "release.sh: unknown platform '$2' (linux-x64, win-x64 or osx-arm64)." >&2; exit 2 ;;
        esac
        shift 2
        ;;
      --dist)
        [ $# -ge 2 ] || usage
        # A relative --dist is taken from where the script was called, not from the checkout.
        case "$2" in
          /*) dist=$2 ;;
          *) dist="$caller/$2" ;;
        esac
        shift 2
        ;;
      --no-ready-to-run)
        ready_to_run=false
        shift
        ;;
      *) usage ;;
    esac
  done
  [ ${#platforms[@]} -gt 0 ] || platforms=(linux-x64 win-x64 osx-arm64)

  command -v dotnet >/dev/null 2>&1 || { echo "release.sh: the .NET SDK (dotnet) is needed to build a release." >&2; exit 1; }
  for platform in "${platforms[@]}"; do
    if [ "$platform" = win-x64 ] && ! command -v zip >/dev/null 2>&1; then
      echo "release.sh: the Windows archive needs zip (apt-get install zip)." >&2
      exit 1
    fi
  done

  mkdir -p "$dist"
  dist=$(cd "$dist" && pwd)
  metainfo=org.coreline.coreline.metainfo.xml
  # The release's date for the software centres' list of releases (SOURCE_DATE_EPOCH where set, so a
  # rebuild of a release says the same).
  epoch=${SOURCE_DATE_EPOCH:-$(date +%s)}
  release_date=$(date -u -d "@$epoch" +%Y-%m-%d 2>/dev/null || date -u -r "$epoch" +%Y-%m-%d)
  work=$(mktemp -d "${TMPDIR:-/tmp}/coreline-release.XXXXXX")
  trap 'rm -rf "$work"' EXIT
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

  # The version is stamped into the build: the game's --version and information page show it, and
  # the Windows executable's file properties and the macOS bundle carry its numbers (the leading
  # digits and dots: 1.2.0-beta gives 1.2.0; a version without them gives 0.0.0).
  numeric=$(printf '%s' "$version" | grep -oE '^[0-9]+(\.[0-9]+){0,3}' || true)
  numeric=${numeric:-0.0.0}
  # The build's own obj/ and bin/ folders live in the work folder, so a release never disturbs the
  # checkout's build (or a test run using it) and always starts clean; no build server outlives it.
  build_args=(--artifacts-path "$work/artifacts" --disable-build-servers -p:SelfContained=true
    -p:PublishReadyToRun="$ready_to_run" -p:CorelineVersion="$version" -p:Version="$numeric"
    -p:InformationalVersion="$version")

  for platform in "${platforms[@]}"; do
    case "$platform" in
      linux-x64) os=linux; exe=Coreline.Desktop; native=libraylib.so; launcher=coreline ;;
      win-x64) os=windows; exe=Coreline.Desktop.exe; native=raylib.dll; launcher=Coreline.cmd ;;
      osx-arm64) os=macos; exe=Coreline.Desktop; native=libraylib.dylib; launcher= ;;
    esac
    name="coreline-$version-$platform"
    folder="$work/stage/$name"
    # Where the program and its content go inside the folder: beside each other, or on macOS in an
    # application bundle, the program in Contents/MacOS and the content in Contents/Resources.
    game=$folder
    content_folder=$folder/content
    if [ "$os" = macos ]; then
      game=$folder/Coreline.app/Contents/MacOS
      content_folder=$folder/Coreline.app/Contents/Resources/content
    fi
    echo "== $name"

    log="$work/restore-$platform.log"
    if ! dotnet restore src/Coreline.Desktop -r "$platform" "${build_args[@]}" >"$log" 2>&1; then
      cat "$log" >&2
      # NU1100-NU1102: a package or version the feed does not have; NU1301: the feed did not answer;
      # NU1900: it did not answer the vulnerability check either.
      if grep -qE 'NU110[0-2]|NU1301|NU1900' "$log"; then
        echo "release.sh: cannot restore the .NET runtime packs for $platform (is the package feed reachable?)." >&2
        exit 3
      fi
      echo "release.sh: restoring for $platform failed." >&2
      exit 1
    fi
    dotnet publish src/Coreline.Desktop -c Release -r "$platform" "${build_args[@]}" --no-restore \
      -p:PublishDocumentationFiles=false -o "$game" >"$work/publish-$platform.log" 2>&1 \
      || { cat "$work/publish-$platform.log" >&2; echo "release.sh: publishing for $platform failed." >&2; exit 1; }

    mkdir -p "$(dirname "$content_folder")"
    cp -R content "$content_folder"
    [ -z "$launcher" ] || cp "packaging/$os/$launcher" "$folder/$launcher"
    title="Coreline $version ($platform)"
    underline=$(printf '%s' "$title" | tr '[:print:]' '=')
    sed -e "s/@TITLE@/$title/" -e "s/@UNDERLINE@/$underline/" \
      -e "/@START@/{r packaging/$os/START.txt" -e "d}" \
      -e "/@FILES@/{r packaging/$os/FILES.txt" -e "d}" packaging/README.txt > "$folder/README.txt"
    if [ "$os" = linux ]; then
      cp packaging/linux/coreline.desktop packaging/linux/install-desktop-entry packaging/coreline.png "$folder/"
      # The software centres' description of the game, with this release's version and date.
      sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$release_date/" packaging/linux/coreline.metainfo.xml > "$folder/$metainfo"
      chmod +x "$folder/install-desktop-entry"
    fi
    if [ "$os" = macos ]; then
      sed -e "s/@VERSION@/$numeric/g" -e "s/@RELEASE@/$version/g" packaging/macos/Info.plist > "$folder/Coreline.app/Contents/Info.plist"
      printf 'APPL????' > "$folder/Coreline.app/Contents/PkgInfo"
      cp packaging/macos/coreline.icns "$folder/Coreline.app/Contents/Resources/coreline.icns"
    fi
    if [ "$os" = windows ]; then
      # Notepad and the command prompt read either, but CRLF is what Windows users expect.
      sed -i 's/$/\r/' "$folder/README.txt"
    else
      chmod +x "$game/$exe"
      [ -z "$launcher" ] || chmod +x "$folder/$launcher"
    fi

    # The runtime's files come out of the package cache owner-only readable in places; a game
    # unpacked by root into /opt must still run for every user.
    chmod -R u+rwX,go+rX,go-w "$folder"

    # What a player's machine needs must all be there: a missing piece here is a broken download.
    for needed in "$exe" "$native" Coreline.Desktop.dll Coreline.dll Raylib-cs.dll; do
      [ -e "$game/$needed" ] || { echo "release.sh: $name lacks $needed." >&2; exit 1; }
    done
    [ -z "$launcher" ] || [ -e "$folder/$launcher" ] || { echo "release.sh: $name lacks $launcher." >&2; exit 1; }
    [ -e "$folder/README.txt" ] && [ -d "$content_folder/Scenes" ] || { echo "release.sh: $name lacks its README or content." >&2; exit 1; }
    grep -q '"includedFrameworks"' "$game/Coreline.Desktop.runtimeconfig.json" \
      || { echo "release.sh: $name is not self-contained (its runtimeconfig names no bundled framework)." >&2; exit 1; }

    # Where this machine can run the build, the release checks its own content: no download is
    # made of content the game would refuse.
    if [ "$platform" = linux-x64 ] && [ "$(uname -s)" = Linux ] && [ "$(uname -m)" = x86_64 ]; then
      "$game/$exe" --check-content >"$work/check-$platform.log" 2>&1 \
        || { cat "$work/check-$platform.log" >&2; echo "release.sh: the content of $name does not pass --check-content." >&2; exit 1; }
    fi

    if [ "$os" = windows ]; then
      archive="$name.zip"
      (cd "$work/stage" && zip -q -r -X "$work/$archive" "$name")
    else
      archive="$name.tar.gz"
      tar -C "$work/stage" --sort=name --owner=0 --group=0 --numeric-owner -cf - "$name" | gzip -n > "$work/$archive"
    fi
    mv -f "$work/$archive" "$dist/$archive"
    rm -rf "$folder"
    echo "   $dist/$archive  $(du -h "$dist/$archive" | cut -f1)"
  done
}

main "$@"
