#!/usr/bin/env python3
"""Dependency figures for the game project: which folders use which, the largest file-level circle,
the largest files and the static mutable fields.

A file uses another when it names a type the other declares (identifiers outside comments and
strings). This is a reading of names, not a compiler: a member that shares a type's name counts as a
use, which can only over-count edges.

    python3 tools/depgraph.py [src/Peelery.Game] [-v]   (-v lists the largest circle's files and the static mutable fields)
"""
import os
import re
import sys
from collections import defaultdict

ARGS = [a for a in sys.argv[1:] if not a.startswith("-")]
ROOT = ARGS[0] if ARGS else os.path.join(os.path.dirname(__file__), "..", "src", "Peelery.Game")
ROOT = os.path.normpath(ROOT)

TYPE_DECL = re.compile(
    r"^(?:(?:public|internal|private|protected|static|sealed|abstract|partial|readonly|ref|unsafe|file)\s+)*"
    r"(?:class|struct|enum|interface|record(?:\s+struct|\s+class)?|delegate\s+[\w<>\[\],.? ]+?)\s+(\w+)",
    re.M)
IDENT = re.compile(r"[A-Za-z_]\w*")
STATIC_FIELD = re.compile(
    r"^\s*(?:(?:public|internal|private|protected|new)\s+)*static\s+(?!readonly\b|class\b|void\b|extern\b|partial\b|async\b)"
    r"(?:(?:public|internal|private|protected|volatile)\s+)*"
    r"[\w<>\[\],.?() ]+?\s+(\w+)\s*(?:=[^>]|;)", re.M)


def strip(text):
    """Removes comments, strings and character literals, keeping line breaks."""
    out = []
    i, n = 0, len(text)
    while i < n:
        c = text[i]
        if text.startswith("//", i):
            j = text.find("\n", i)
            i = n if j < 0 else j
        elif text.startswith("/*", i):
            j = text.find("*/", i + 2)
            j = n if j < 0 else j + 2
            out.append("\n" * text.count("\n", i, j))
            i = j
        elif c == '"' or (c in "$@" and i + 1 < n and text[i + 1] in '"$@'):
            # Skip prefix characters, then a verbatim/raw/regular string; interpolation holes are kept.
            j = i
            verbatim = False
            while j < n and text[j] in "$@":
                verbatim |= text[j] == "@"
                j += 1
            if text.startswith('"""', j):
                k = text.find('"""', j + 3)
                k = n if k < 0 else k + 3
                out.append(" " + "\n" * text.count("\n", j, k))
                i = k
                continue
            j += 1
            depth = 0
            while j < n:
                ch = text[j]
                if depth == 0 and ch == "\\" and not verbatim:
                    j += 2
                    continue
                if depth == 0 and ch == '"':
                    if verbatim and j + 1 < n and text[j + 1] == '"':
                        j += 2
                        continue
                    break
                if ch == "{":
                    if text.startswith("{{", j):
                        j += 2
                        continue
                    depth += 1
                    out.append(" ")
                elif ch == "}" and depth > 0:
                    depth -= 1
                elif depth > 0:
                    out.append(ch)
                j += 1
            i = j + 1
            out.append(" ")
        elif c == "'":
            j = i + 1
            while j < n and text[j] != "'":
                j += 2 if text[j] == "\\" else 1
            i = j + 1
            out.append(" ")
        else:
            out.append(c)
            i += 1
    return "".join(out)


def load(root):
    files = {}
    for dirpath, dirs, names in os.walk(root):
        dirs[:] = [d for d in dirs if d not in ("bin", "obj")]
        for name in names:
            if name.endswith(".cs"):
                path = os.path.join(dirpath, name)
                with open(path, encoding="utf-8") as f:
                    files[os.path.relpath(path, root)] = f.read()
    return files


def folder(rel):
    parts = rel.split(os.sep)
    return parts[0] if len(parts) > 1 else "(root)"


def sccs(nodes, edges):
    """Tarjan's strongly connected components."""
    index, low, stack, on, out = {}, {}, [], set(), []
    counter = [0]
    sys.setrecursionlimit(10000)

    def visit(v):
        index[v] = low[v] = counter[0]
        counter[0] += 1
        stack.append(v)
        on.add(v)
        for w in edges[v]:
            if w not in index:
                visit(w)
                low[v] = min(low[v], low[w])
            elif w in on:
                low[v] = min(low[v], index[w])
        if low[v] == index[v]:
            comp = []
            while True:
                w = stack.pop()
                on.discard(w)
                comp.append(w)
                if w == v:
                    break
            out.append(comp)

    for v in sorted(nodes):
        if v not in index:
            visit(v)
    return out


def main():
    files = load(ROOT)
    code = {rel: strip(text) for rel, text in files.items()}
    declared = defaultdict(set)  # type name -> files
    for rel, text in code.items():
        for m in TYPE_DECL.finditer(text):
            declared[m.group(1)].add(rel)

    edges = defaultdict(set)
    folder_types = defaultdict(lambda: defaultdict(set))  # from folder -> to folder -> type names
    for rel, text in code.items():
        used = set(IDENT.findall(text))
        for name in used:
            for target in declared.get(name, ()):
                if target != rel:
                    edges[rel].add(target)
                    a, b = folder(rel), folder(target)
                    if a != b:
                        folder_types[a][b].add(name)

    print(f"files: {len(files)}, lines: {sum(t.count(chr(10)) for t in files.values())}")
    print("\nfolder -> folders it uses (types named)")
    folders = sorted({folder(r) for r in files})
    fedges = defaultdict(set)
    for a in folders:
        uses = folder_types[a]
        fedges[a] = set(uses)
        print(f"  {a:10} -> " + ", ".join(f"{b}({len(uses[b])})" for b in sorted(uses)))

    fcomps = [c for c in sccs(folders, fedges) if len(c) > 1]
    print("\nfolder loops: " + ("none" if not fcomps else "; ".join(" ".join(sorted(c)) for c in fcomps)))
    feature = [f for f in folders if f not in ("app", "(root)")]
    fe = {a: {b for b in fedges[a] if b in feature} for a in feature}
    lcomps = [c for c in sccs(feature, fe) if len(c) > 1]
    print("folder loops without app/: " + ("none" if not lcomps else "; ".join(" ".join(sorted(c)) for c in lcomps)))

    comps = sorted(sccs(list(files), edges), key=len, reverse=True)
    print(f"\nlargest file circle: {len(comps[0])} of {len(files)} files")
    for a in sorted(comps[0])[:(0 if "-v" not in sys.argv else None)]:
        print("   ", a)
    pairs = set()
    for a in files:
        for b in edges[a]:
            if folder(a) != folder(b) and a in edges[b]:
                pairs.add(tuple(sorted((a, b))))
    print(f"file pairs in different folders using each other: {len(pairs)}")
    for a, b in sorted(pairs):
        print(f"    {a} <-> {b}")

    print("\nlargest files (lines)")
    for rel in sorted(files, key=lambda r: files[r].count("\n"), reverse=True)[:8]:
        print(f"  {files[rel].count(chr(10)):5}  {rel}")

    statics = []
    for rel, text in code.items():
        for m in STATIC_FIELD.finditer(text):
            line = m.group(0)
            if "=>" in line or re.search(r"\bconst\b", line) or "(" in line.split("=")[0]:
                continue
            statics.append((rel, m.group(1)))
    print(f"\nstatic mutable fields: {len(statics)}")
    if "-v" in sys.argv:
        for rel, name in sorted(statics):
            print(f"    {rel}: {name}")


if __name__ == "__main__":
    main()
