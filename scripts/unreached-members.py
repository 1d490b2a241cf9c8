#!/usr/bin/env python3
"""Public members of src/ that nothing in src/ or bench/ names (a word match, so a rough finder, not a proof).

usage: scripts/unreached-members.py [--all] [--list nowhere|tests] [ROOT]
  nowhere: named by nothing but its own declaration; tests: named only by tests/.
  Menu/ and Options/ are left out unless --all. Lifecycle calls (OnStart, ...) and overrides are skipped.
"""
import collections, os, re, sys

args = sys.argv[1:]
all_dirs = '--all' in args
listing = args[args.index('--list') + 1] if '--list' in args else None
rest = [a for i, a in enumerate(args) if not a.startswith('--') and (i == 0 or args[i - 1] != '--list')]
root = rest[0] if rest else os.path.dirname(os.path.dirname(os.path.abspath(__file__)))

def files(d):
    for dp, _, fn in os.walk(os.path.join(root, d)):
        if '/bin' in dp or '/obj' in dp: continue
        for f in fn:
            if f.endswith('.cs'): yield os.path.join(dp, f)

src = list(files('src')) + list(files('bench'))
tests = list(files('tests'))
text = {f: open(f, encoding='utf-8').read() for f in src + tests}

def words(fs):
    c = collections.Counter()
    for f in fs: c.update(re.findall(r'[A-Za-z_][A-Za-z0-9_]*', text[f]))
    return c

in_src, in_tests = words(src), words(tests)
decl = re.compile(r'^\s*(?:\[[^\]]*\]\s*)*public\s+(?:(?:static|override|virtual|abstract|readonly|sealed|new|const|event|partial|required|unsafe|extern)\s+)*'
                  r'(?!class\b|struct\b|interface\b|enum\b|record\b|delegate\b)([\w<>\[\],\.\?\(\) ]+?)\s+(\w+)\s*(\(|=|;|\{|=>)', re.M)
skip = () if all_dirs else ('/Menu/', '/Options/')
found = []
for f in src:
    rel = os.path.relpath(f, root)
    if rel.startswith('bench') or any(s in f for s in skip): continue
    for m in decl.finditer(text[f]):
        name = m.group(2)
        if 'override' in m.group(0) or (name.startswith('On') and name[2:3].isupper()): continue
        if in_src[name] > 1: continue
        found.append((rel, text[f].count('\n', 0, m.start()) + 1, name, in_tests[name]))
nowhere = [x for x in found if x[3] == 0]
tests_only = [x for x in found if x[3] > 0]
print(f'referenced nowhere: {len(nowhere)}, only by tests: {len(tests_only)}')
for rel, line, name, t in (nowhere if listing == 'nowhere' else tests_only if listing == 'tests' else []):
    print(f'{rel}:{line} {name}' + (f' ({t} in tests)' if t else ''))
