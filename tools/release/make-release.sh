#!/usr/bin/env bash
# Makes the players' release archive: dist/Ludo-<version>-linux-x64.tar.gz, holding the game (the Native AOT
# package of `dotnet publish`), its desktop entry and icon, an installer for the user's own menu, a README for
# players and the licence. Run it from anywhere; it needs what the package's build needs (the .NET SDK, clang, lld
# and zlib's headers). Prints the archive's path on the last line.
#
#   tools/release/make-release.sh [--no-publish]   (--no-publish: package what publish/ already holds)
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"

publish=yes
case "${1:-}" in
  "") ;;
  --no-publish) publish=no ;;
  *) echo "usage: tools/release/make-release.sh [--no-publish]" >&2; exit 2 ;;
esac

version=$(dotnet msbuild src/Ludo/Ludo.csproj -getProperty:Version -nologo | tr -d '[:space:]')
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+([-.][0-9A-Za-z.-]+)?$ ]] || { echo "make-release: no usable version ('$version')" >&2; exit 1; }
name="Ludo-$version-linux-x64"

if [ "$publish" = yes ]; then
  dotnet publish src/Ludo -c Release -r linux-x64 -o publish -nologo -v q
fi
[ -x publish/Ludo ] || { echo "make-release: publish/Ludo is missing (run without --no-publish)" >&2; exit 1; }

stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
dir="$stage/$name"
mkdir -p "$dir"
install -m 755 publish/Ludo "$dir/Ludo"
dotnet run --project tools/release -c Release -v q -- icon "$dir/ludo3d.png" 256 >/dev/null
install -m 644 tools/release/files/ludo3d.desktop "$dir/ludo3d.desktop"
install -m 755 tools/release/files/install.sh "$dir/install.sh"
sed "s/@VERSION@/$version/g" tools/release/files/README.txt > "$dir/README.txt"
install -m 644 LICENSE "$dir/LICENSE"
install -m 644 CHANGELOG.md "$dir/CHANGELOG.md"
install -m 644 tools/release/files/THIRD-PARTY-NOTICES.txt "$dir/THIRD-PARTY-NOTICES.txt"

mkdir -p dist
# Owner and times fixed, files in name order: the same inputs give the same archive.
stamp=$(git log -1 --format=%ct 2>/dev/null || date +%s)
tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -C "$stage" -cf - "$name" | gzip -n -9 > "dist/$name.tar.gz"
echo "dist/$name.tar.gz"
