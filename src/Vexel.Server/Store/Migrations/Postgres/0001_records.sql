-- The records of the five operations. Rows keep the order of the dataset they were seeded from (seq, assigned
-- in insert order by one seeding transaction).
CREATE TABLE organ (
    seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    organ_id INTEGER NOT NULL UNIQUE,
    organ TEXT NOT NULL);
CREATE TABLE organ_group (
    seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    organ_id INTEGER NOT NULL UNIQUE,
    organ TEXT NOT NULL,
    organ_node INTEGER NOT NULL);
CREATE TABLE project (
    seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    organ_id INTEGER NOT NULL,
    project_unit_id INTEGER NOT NULL,
    project_unit_name TEXT NOT NULL,
    longitude TEXT NOT NULL,
    latitude TEXT NOT NULL,
    project_pile_prefix TEXT NOT NULL,
    project_pile_start TEXT NOT NULL,
    project_pile_end TEXT NOT NULL,
    project_length TEXT NOT NULL,
    project_bed TEXT NOT NULL,
    project_slice TEXT NOT NULL,
    is_bim BOOLEAN NOT NULL,
    is_show BOOLEAN NOT NULL,
    project_vexel TEXT NOT NULL,
    project_unit_type INTEGER NOT NULL,
    project_unit_stage_id INTEGER NOT NULL);
CREATE INDEX project_by_group ON project (organ_id);
CREATE TABLE bridge (
    seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    bridge_id INTEGER NOT NULL UNIQUE,
    group_pid INTEGER NOT NULL,
    group_id INTEGER NOT NULL,
    group_name TEXT NOT NULL,
    project_unit_id INTEGER NOT NULL,
    project_unit_name TEXT NOT NULL,
    bridge_part_name TEXT NOT NULL,
    vexel_flag TEXT NOT NULL);
CREATE TABLE bridge_unit (
    seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    bridge_id INTEGER NOT NULL,
    bridge_detail_type INTEGER NOT NULL,
    bridge_detail_number TEXT NOT NULL,
    bridge_detail_unit TEXT NOT NULL,
    log_time TEXT NOT NULL,
    is_done BOOLEAN NOT NULL,
    bo_construct_person TEXT NOT NULL,
    bo_construct_time TEXT NOT NULL,
    bo_supervise_person TEXT NOT NULL);
CREATE INDEX bridge_unit_by_bridge ON bridge_unit (bridge_id);
CREATE INDEX bridge_by_project ON bridge (project_unit_id);
CREATE TABLE inspection_unit (
    seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    unit_id INTEGER NOT NULL,
    project_unit_id INTEGER NOT NULL,
    vexel_flag TEXT NOT NULL,
    project_unit_type INTEGER NOT NULL,
    pile_start TEXT NOT NULL,
    pile_end TEXT NOT NULL);
CREATE INDEX inspection_unit_by_project ON inspection_unit (project_unit_id);
CREATE TABLE inspection (
    seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    unit_seq BIGINT NOT NULL REFERENCES inspection_unit (seq),
    is_quality BOOLEAN NOT NULL,
    inspection_id TEXT NOT NULL,
    inspection_pile TEXT NOT NULL,
    inspection_topic TEXT NOT NULL,
    inspection_date TEXT NOT NULL,
    inspection_type INTEGER NOT NULL);
CREATE INDEX inspection_by_unit ON inspection (unit_seq);
CREATE TABLE tunnel (
    seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    tunnel_id INTEGER NOT NULL UNIQUE,
    project_unit_id INTEGER NOT NULL,
    tunnel_part_name TEXT NOT NULL,
    sub_url_config TEXT NOT NULL);
CREATE TABLE tunnel_summary (
    seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    tunnel_id INTEGER NOT NULL,
    important TEXT NOT NULL,
    intro TEXT NOT NULL,
    lr_line TEXT NOT NULL,
    tunnel_io TEXT NOT NULL,
    tunnel_cycle_start TEXT NOT NULL,
    tunnel_cycle_end TEXT NOT NULL,
    tunnel_cycle_time TEXT NOT NULL,
    pile_start TEXT NOT NULL,
    pile_end TEXT NOT NULL,
    pile_length TEXT NOT NULL,
    tunnel_part_name TEXT NOT NULL,
    vexel_flag TEXT NOT NULL,
    project_unit_ida INTEGER NOT NULL,
    pile_unit_prefix TEXT NOT NULL);
CREATE TABLE tunnel_progress (
    seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    summary_seq BIGINT NOT NULL REFERENCES tunnel_summary (seq),
    location_start TEXT NOT NULL,
    location_end TEXT NOT NULL,
    length TEXT NOT NULL,
    location_type INTEGER NOT NULL);
CREATE INDEX tunnel_progress_by_summary ON tunnel_progress (summary_seq);
